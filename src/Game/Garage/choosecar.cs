using System.Globalization;
using System.Numerics;
using Skyhauler.Engine.Core;
using Skyhauler.Engine.Rendering;
using Skyhauler.Engine.UI;
using Skyhauler.Game.Catalogue;
using Skyhauler.Game.Shell;
using static Skyhauler.Game.Shell.Slots;
using AdSteps = Skyhauler.Game.Ads.Ads;
using Skyhauler.Game.PaintShop;

namespace Skyhauler.Game.Garage;

/// <summary>
/// The garage's controller: the showroom carousel of the five trucks, buying a truck with coins, the coin displays,
/// the video for coins, the share and lock panels, dressing the truck on show, and the ways out. The paint shop
/// (<see cref="Screens"/>) and its catalogue (<see cref="Catalogue"/>) do their own work; the garage's names for
/// their fields and operations hand on to them.
/// </summary>
#pragma warning disable CS8981 // the garage controller keeps its lower-case name
public sealed partial class choosecar : GameBehaviour, IShowroom, ICatalogueHost
#pragma warning restore CS8981
{
    public choosecar()
    {
        Catalogue = new ItemCatalogue(this);
        Screens = new CustomizeScreens(this, Catalogue);
    }

    /// <summary>The paint shop's item lists, their lock state and unlock actions.</summary>
    public ItemCatalogue Catalogue { get; }
    /// <summary>The customization screens: the bars, paint mode, the save and reset prompts.</summary>
    public CustomizeScreens Screens { get; }

    /// <summary>The running game's live garage controller while the garage is loaded; empty elsewhere.</summary>
    public static choosecar? instans { get => Shared.Of.instans; set => Shared.Of.instans = value; }
    sealed class Shared { public choosecar? instans; public static Shared Of => Runtime.Current.State<Shared>(); }

    /// <summary>Seconds between two refreshes of the coin texts (the first comes a second after opening).</summary>
    public const float CoinRefreshSeconds = 0.8f;

    public SceneObject?[] GOList = new SceneObject?[5];
    public int _currentID;
    public int[] Car_Price = { 0, 1500, 3000, 6000, 10000 };
    public Text? Car_Price_text;
    public Text? Main_coin;
    public Text?[] Coin_Text_All = Array.Empty<Text?>();
    public SceneObject? Buy_Button, CustomButton, Price_Tag;
    public Button? Play_btn;
    public SceneObject? No_CoinC, no_InternetC, Share, lockCanvas;
    public string filePath = "";

    // Liveries: one element per truck.
    public MeshRenderer?[] Car_BodyM = new MeshRenderer?[5];
    public Texture2D?[] Car_Bodyt = new Texture2D?[5];
    public SceneObject?[] Car_Wings_Left = new SceneObject?[5];
    public SceneObject?[] Car_Wings_Right = new SceneObject?[5];
    public SceneObject? Car_WingsL_Truck1, Car_WingsR_Truck1;
    public Texture2D?[] Car_Wings_Tex = new Texture2D?[5];

    /// <summary>Wing renderers already given a material instance of their own.</summary>
    readonly HashSet<MeshRenderer> _ownMaterial = new();

    /// <summary>Trucks dressed from their saved livery or factory paint in this garage visit.</summary>
    readonly HashSet<int> _dressed = new();
    bool _started;

    protected override void Awake()
    {
        instans = this;
        filePath = Runtime.Device.DataFolder;
    }

    protected override void OnRemove()
    {
        if (instans == this) instans = null;
    }

    protected override void Start()
    {
        Time.TimeScale = 1;
        Share?.SetActive(false);
        if (Main_coin != null) Main_coin.Value = Decimal(Store.ReadInt(Keys.Total_Coin));
        if (Paint != null) Paint.Enabled = false;
        AdSteps.ShowBannerAdsTop(Runtime);
        selected_icon = 0;
        ChangeSelectedIconSize();
        _currentID = 0;
        Store.WriteInt(Keys.selectedCar, 0);
        foreach (var m in GOList) m?.SetActive(false);
        ShowID(0);
        Paint_color_Check(0);
        Paint_sticker_color_Check(0);
        Bruch_Check(0);
        Flag_Main_Check(0);
        Text_Main_Check(0);
        Shape_SteckerCheck(0);
        Toon_SteckerCheck(0);
        Food_SteckerCheck(0);
        Garrif_SteckerCheck(0);
        coin_Check();
        SetMatirial();
        _started = true;
        Garrif_SteckerCheck(0);
        StartSequence(nameof(coin_Check), CoinRefresh());
        // The paint shop's item pictures are drawn on a worker from now on (unless the menu's time drew them), so a
        // list opens showing them; after the garage's build, so that they do not slow the frames it was built in.
        Content.ItemPictures.DrawAllAhead(Runtime.Log);
    }

    IEnumerator<Wait?> CoinRefresh()
    {
        yield return Wait.Seconds(1f);
        while (true)
        {
            coin_Check();
            yield return Wait.Seconds(CoinRefreshSeconds);
        }
    }

    // ---- showroom ---------------------------------------------------------------------------------

    /// <summary>Shows truck <paramref name="ID"/> (one step past either end wraps round) and its lock state.</summary>
    public void ShowID(int ID)
    {
        int n = GOList.Length;
        if (n == 0) return;
        if (ID < 0) ID = n - 1;
        else if (ID > n - 1) ID = 0;
        _currentID = ID;
        for (int i = 0; i < n; i++) GOList[i]?.SetActive(false);
        GOList[_currentID]?.SetActive(true);
        if (Owned(_currentID))
        {
            Buy_Button?.SetActive(false);
            Price_Tag?.SetActive(false);
            CustomButton?.SetActive(true);
            if (Play_btn != null) Play_btn.Interactable = true;
            Store.WriteInt(Keys.selectedCar, _currentID);
        }
        else
        {
            if (Car_Price_text != null) Car_Price_text.Value = Decimal(PriceOf(_currentID));
            Buy_Button?.SetActive(true);
            Price_Tag?.SetActive(true);
            CustomButton?.SetActive(false);
            if (Play_btn != null) Play_btn.Interactable = false;
        }
        // A truck wears its saved livery from the moment it is first shown, not only truck 0: repainting it then
        // adds to that painting instead of saving new strokes over the factory look.
        if (_started && !_dressed.Contains(_currentID)) SetMatirial();
    }

    public void getLeftHit()
    {
        BTSound();
        ShowID(_currentID - 1);
        Store.WriteInt(Keys.selectedCar, _currentID);
    }

    public void getRightHit()
    {
        BTSound();
        ShowID(_currentID + 1);
        Store.WriteInt(Keys.selectedCar, _currentID);
    }

    public void ShowPrevious() => ShowID(_currentID - 1);
    public void ShowNext() => ShowID(_currentID + 1);

    /// <summary>Buys the truck on show when the balance covers its price, else opens the not-enough-coins panel.</summary>
    public void Buy_Car()
    {
        if (!Store.Spend(PriceOf(_currentID), (Keys.TruckStatus(_currentID), 1))) { No_CoinC?.SetActive(true); return; }
        ShowID(_currentID);
    }

    public void Coin_Back() => No_CoinC?.SetActive(false);

    /// <summary>Play: hides the top banner, then drives the truck on show when it is owned.</summary>
    public void getPlayHit()
    {
        BTSound();
        AdSteps.HideBannerTop(Runtime);
        if (!Owned(_currentID)) return;
        Store.WriteInt(Keys.selectedCar, _currentID);
        Runtime.LoadScene(SceneNames.Loading);
    }

    /// <summary>Back to the menu; the interstitial is asked for after the request, which takes effect after the frame.</summary>
    public void backClick()
    {
        BTSound();
        Runtime.LoadScene(SceneNames.Splash);
        AdSteps.Show_I(Runtime);
    }

    /// <summary>A rewarded video that pays coins; the ad manager pays when the video is watched to the end.</summary>
    public void Watch_Video()
    {
        if (!Runtime.Device.InternetReachable) { no_InternetC?.SetActive(true); return; }
        if (AdSteps.Manager(Runtime) == null) return;
        Store.WriteInt(Keys.Ad_Coin, 1);
        Analytics?.LogEvent("Watch_Video_Click_For_Coin");
        AdSteps.Show_R(Runtime);
    }

    public void Nointer_Back() => no_InternetC?.SetActive(false);
    /// <summary>Shows the share panel with the game's page already on the clipboard, ready to paste to a friend.</summary>
    public void shareClick() { BTSound(); Runtime.Device.SetClipboardText(Settings.StorePageUrl); Share?.SetActive(true); }
    public void shareCloseClick() { BTSound(); Share?.SetActive(false); }
    public void AD_Hide() => AdSteps.HideBannerAds(Runtime);

    /// <summary>The lock overlay, on while "Show_Car" of the truck on show reads 0 (nothing writes it, so: always).</summary>
    public void show_Car(int m) => lockCanvas?.SetActive(Store.ReadInt(Keys.ShowCar(_currentID)) == 0);

    /// <summary>Writes the balance into every coin text of the garage.</summary>
    public void coin_Check()
    {
        string balance = Decimal(Store.ReadInt(Keys.Total_Coin));
        foreach (var t in Coin_Text_All) if (t != null) t.Value = balance;
    }

    /// <summary>The button click of the sound manager, when "ForSound" carries one.</summary>
    public new void BTSound() => base.BTSound();

    bool Owned(int truck) => Store.OwnsTruck(truck);

    int PriceOf(int truck) => truck >= 0 && truck < Car_Price.Length ? Car_Price[truck] : 0;

    static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- liveries ---------------------------------------------------------------------------------

    /// <summary>
    /// Dresses the truck on show: with its saved painting when its flag is 1 (nothing changes when the file is
    /// missing or unreadable), else with the factory body and wing textures.
    /// </summary>
    public void SetMatirial()
    {
        int c = _currentID;
        _dressed.Add(c);
        // "Body" and "Body2" of a truck are one painted surface and share their material on purpose.
        if (LiveryFiles.DressFromFile(Runtime, Store, filePath, c, At(Car_BodyM, c))) return;
        DressFactory(c, extraWings: true);
    }

    /// <summary>
    /// The factory body and wing textures on truck <paramref name="c"/>; with <paramref name="extraWings"/> also the
    /// extra wing groups, which always take the wing texture of truck 1, whichever truck is on show.
    /// </summary>
    public void DressFactory(int c, bool extraWings)
    {
        var body = At(Car_BodyM, c);
        if (body != null && At(Car_Bodyt, c) is { } factory) body.Material.MainTexture = factory;
        var wingTex = At(Car_Wings_Tex, c);
        var left = At(Car_Wings_Left, c);
        var right = At(Car_Wings_Right, c);
        if (left != null)
            for (int i = 0; i < left.ChildCount; i++)
            {
                SetOwnTexture(left.GetChild(i).GetComponent<MeshRenderer>(), wingTex);
                if (right != null && i < right.ChildCount) SetOwnTexture(right.GetChild(i).GetComponent<MeshRenderer>(), wingTex);
            }
        if (!extraWings) return;
        var extraTex = At(Car_Wings_Tex, 1);
        if (Car_WingsL_Truck1 != null)
            for (int j = 0; j < Car_WingsL_Truck1.ChildCount; j++)
            {
                SetOwnTexture(FirstChildRenderer(Car_WingsL_Truck1.GetChild(j)), extraTex);
                if (Car_WingsR_Truck1 != null && j < Car_WingsR_Truck1.ChildCount)
                    SetOwnTexture(FirstChildRenderer(Car_WingsR_Truck1.GetChild(j)), extraTex);
            }
    }

    static MeshRenderer? FirstChildRenderer(SceneObject o) => o.ChildCount > 0 ? o.GetChild(0).GetComponent<MeshRenderer>() : null;

    /// <summary>Sets a texture on the renderer's own material instance, so renderers sharing the scene's material keep theirs.</summary>
    void SetOwnTexture(MeshRenderer? r, Texture2D? t)
    {
        if (r == null) return;
        if (_ownMaterial.Add(r)) r.Material = r.SharedMaterial;
        r.Material.MainTexture = t;
    }

    // ---- what the paint shop and the catalogue ask of the garage -------------------------------------

    int IShowroom.TruckOnShow => _currentID;
    MeshRenderer?[] IShowroom.Bodies => Car_BodyM;
    void IShowroom.DressTruckOnShow() => SetMatirial();
    IEnumerable<(SceneObject? Panel, Action Close)> IShowroom.Notices =>
        new (SceneObject?, Action)[] { (No_CoinC, Coin_Back), (no_InternetC, Nointer_Back), (Catalogue.Item_Share, ShareCancel) };
    void IShowroom.ButtonSound() => BTSound();
    PaintDrafts? IShowroom.Drafts => GetComponent<PaintDrafts>();
    IEnumerable<SceneObject?> IShowroom.WingsOf(int truck)
    {
        yield return At(Car_Wings_Left, truck);
        yield return At(Car_Wings_Right, truck);
        if (truck == 1) { yield return Car_WingsL_Truck1; yield return Car_WingsR_Truck1; }
    }
    void ICatalogueHost.ButtonSound() => BTSound();
    void ICatalogueHost.ShowNoCoins() => No_CoinC?.SetActive(true);
    void ICatalogueHost.ShowNoInternet() => no_InternetC?.SetActive(true);
    void ICatalogueHost.CoinsChanged() => coin_Check();
    void ICatalogueHost.ShowPicture(Texture2D? picture) { if (Paint != null) Paint.Decal = picture; }
    void ICatalogueHost.ShowColour(Vector4 colour) => Paint?.Show(colour);
    void ICatalogueHost.EnterPaintMode(ItemCategory cat) => Screens.EnterPaintMode(cat);
}
