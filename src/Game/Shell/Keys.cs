/*
 * Builds the text keys under which SaveStore reads and writes integers, so readers and writers of
 * a value meet on one spelling. Fixed keys are constants, while values kept per truck or per item
 * get their key from a method that appends the index. Nothing checks a key: a changed spelling
 * raises no error, it makes ReadInt return the caller's default (0 unless given) and leaves the
 * old value unread in the save.
 */
namespace Skyhauler.Game.Shell;

/// <summary>Every key of the saved state, spelled exactly as the save file holds them.</summary>
public static class Keys
{
    // Shell and menu
    public const string First_Time = "First_Time";
    public const string Zombie = "Zombie";
    public const string Flying_Game_Sound = "Flying_Game_Sound";
    public const string Game_Splash = "Game_Splash";
    public const string RateUs = "RateUs";
    public const string Check_internet = "Check_internet";
    public const string Total_Coin = "Total_Coin";

    // Trucks and the driving session
    public static string TruckStatus(int i) => "TRUCK_" + i + "_STATUS";
    public const string selectedCar = "selectedCar";
    public const string plane = "plane";
    public static string PainCar(int i) => "pain_car" + i;
    public const string Save_paint = "Save_paint";
    public static string ShowCar(int i) => "Show_Car" + i;
    public const string Ad_Coin = "Ad_Coin";
    public const string InterstitialAdCount = "InterstitialAdCount";
    public const string InterstitialNextAdShow = "InterstitialNextAdShow";

    // Customization items: lock state of item i of each category (3 = owned)
    public const string Color_paint = "Color_paint";
    public const string Color_paint_sticker = "Color_paint_sticker";
    public const string Brush_Buy = "Brush_Buy";
    public const string Flag_Main = "Flag_Main";
    public const string Text_Main = "Text_Main";
    public const string Stiker_ShapeC = "Stiker_ShapeC";
    public const string Sticker_Toon = "Sticker_Toon";
    public const string Stiker_FoodC = "Stiker_FoodC";
    public const string Stiker_Garrif = "Stiker_Garrif";
    /// <summary>
    /// The index follows the prefix with no separator, so Item(Color_paint, 3) gives "Color_paint3"
    /// and cannot meet Item(Color_paint_sticker, 3), "Color_paint_sticker3".
    /// </summary>
    public static string Item(string prefix, int i) => prefix + i;
    public static string Watch(string prefix, int i) => "Watch" + prefix + i;
    public static string Fb(string prefix, int i) => "Fb" + prefix + i;
    /// <summary>
    /// Gives the same key as Watch(Color_paint, i): both make "WatchColor_paint3" for 3, so they
    /// share one saved value.
    /// </summary>
    public static string WatchColorPaint(int i) => "WatchColor_paint" + i;
    /// <summary>
    /// Not interchangeable with Watch(Color_paint_sticker, i): this gives
    /// "WatchColorSticker_paint3" for 3, the other "WatchColor_paint_sticker3".
    /// </summary>
    public static string WatchColorStickerPaint(int i) => "WatchColorSticker_paint" + i;

    public const string Select_Color = "Select_Color";
    public const string Select_Color_Sticker = "Select_Color_Sticker";
    /// <summary>
    /// Spelled unlike Last_Brush; the string must stay so for existing saves to be found.
    /// </summary>
    public const string Select_Bursh = "Select_Bursh";
    public const string Select_Flag = "Select_Flag";
    public const string Select_Text = "Select_Text";
    public const string Select_Shape = "Select_Shape";
    public const string Select_Toon = "Select_Toon";
    public const string Select_Food = "Select_Food";
    public const string Select_Garrif = "Select_Garrif";

    public const string Last_Brush = "Last_Brush";
    public const string Last_Text = "Last_Text";
    public const string Last_Flag = "Last_Flag";
    public const string Last_Shape = "Last_Shape";
    public const string Last_Garrif = "Last_Garrif";
    public const string Last_Food = "Last_Food";
    public const string Last_Toon = "Last_Toon";

    public const string Fb_Buy = "Fb_Buy";
    public const string FbBuyId = "FbBuyId";
    /// <summary>
    /// Separate from First_Time: writing one leaves the other unchanged.
    /// </summary>
    public const string FirstTimeInfo = "FirstTimeInfo";
}
