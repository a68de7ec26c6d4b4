using System.Numerics;
using Raylib_cs;
using Skyhauler.Backends;

namespace Skyhauler.Game.Tests.Window;

/// <summary>The interface's kept pictures, against a sheet that records what it is asked to paint and draw.</summary>
public class PictureCacheTests
{
    /// <summary>A line of text as the interface would key it: its characters and its size in pixels.</summary>
    readonly record struct Line(string Text, float Size);

    sealed class Sheet(int width, int height) : IPictureSheet
    {
        readonly SheetSpace _space = new(width, height, 4);
        public readonly List<Rectangle> Painted = new();
        public readonly List<(Rectangle source, Vector2 at)> Blits = new();
        public int Generation => _space.Generation;
        long _next = 1, _drawnBatch;
        bool _taken;
        public long Ready { get; private set; }
        public bool TryPaint(int w, int h, long frame, Action paint, out Rectangle at, out long batch)
        {
            batch = _next;
            if (!_space.TryPlace(w, h, frame, out at)) return false;
            _taken = true;
            paint();
            Painted.Add(at);
            return true;
        }
        /// <summary>As the real sheet: what is taken at one frame's start is on the sheet at the next.</summary>
        public void Flush()
        {
            if (_drawnBatch > 0) Ready = _drawnBatch;
            _drawnBatch = _taken ? _next++ : 0;
            _taken = false;
        }
        public void Blit(Rectangle source, Vector2 at) => Blits.Add((source, at));
    }

    readonly Sheet _sheet = new(2048, 1024);
    readonly List<Line> _paints = new();
    readonly PictureCache<Line> _cache;

    public PictureCacheTests() =>
        _cache = new PictureCache<Line>(_sheet, l => ((int)(l.Text.Length * l.Size / 2), (int)l.Size + 4), _paints.Add);

    /// <summary>One frame that shows these lines; true for each one drawn from its picture.</summary>
    bool[] Frame(params Line[] lines)
    {
        _cache.BeginFrame();
        _sheet.Flush();
        return lines.Select((l, i) => _cache.Draw(l, new Vector2(10, 40 * i))).ToArray();
    }

    [Fact]
    public void ALineShownUnchanged_IsDrawnAsItselfForTenFrames_ThenOnceIntoAPicture_AndFromThenOnIsOneQuad()
    {
        var coins = new Line("3000", 26);
        for (int i = 0; i < PictureCache<Line>.SteadyFrames; i++) Assert.False(Frame(coins)[0], $"frame {i + 1}");
        Assert.Empty(_paints);
        // The frame its picture is drawn, the picture is not on the sheet yet: the line is still drawn as itself.
        Assert.False(Frame(coins)[0]);
        Assert.Single(_paints);
        for (int i = 0; i < 50; i++) Assert.True(Frame(coins)[0]);
        Assert.Equal(new[] { coins }, _paints);
        var picture = Assert.Single(_sheet.Painted);
        Assert.Equal((52f, 30f), (picture.Width, picture.Height));
        Assert.All(_sheet.Blits, b => Assert.Equal((picture, new Vector2(10, 0)), b));
        Assert.Equal(50, _sheet.Blits.Count);
    }

    [Theory]
    [InlineData("3010", 26f)] // the coins went up
    [InlineData("3000", 31.2f)] // the window grew
    public void AChangedLine_NeverShowsTheOldPicture_AndGetsItsOwnOnceItStandsStill(string text, float size)
    {
        var before = new Line("3000", 26);
        for (int i = 0; i < 20; i++) Frame(before);
        int blits = _sheet.Blits.Count;
        var after = new Line(text, size);
        for (int i = 0; i <= PictureCache<Line>.SteadyFrames; i++) Assert.False(Frame(after)[0]);
        Assert.Equal(blits, _sheet.Blits.Count);
        Assert.True(Frame(after)[0]);
        Assert.Equal(new[] { before, after }, _paints);
        Assert.NotEqual(_sheet.Painted[0], _sheet.Blits[^1].source);
        // Back to the old value within a few seconds: its picture is still there, nothing is painted again.
        Assert.True(Frame(before)[0]);
        Assert.Equal(2, _paints.Count);
    }

    [Fact]
    public void ALineThatChangesEveryFrame_OrBlinks_NeverCostsAPicture()
    {
        for (int i = 0; i < 200; i++)
        {
            var speed = new Line($"{i} km/h", 25);
            var blink = new Line("BOOST", 25);
            Assert.False(i % 2 == 0 ? Frame(speed)[0] : Frame(speed, blink).Any(d => d));
        }
        Assert.Empty(_paints);
    }

    [Fact]
    public void APictureNotShownForAWhile_IsLetGo_AndWaitsItsTenFramesAgain()
    {
        var title = new Line("PAUSED", 40);
        for (int i = 0; i < 20; i++) Frame(title);
        for (int i = 0; i < 400; i++) Frame();
        Assert.Equal(0, _cache.Count);
        Assert.False(Frame(title)[0]);
        for (int i = 0; i <= PictureCache<Line>.SteadyFrames; i++) Frame(title);
        Assert.True(Frame(title)[0]);
        Assert.Equal(2, _paints.Count);
    }

    [Fact]
    public void AFullSheet_IsLetGoAtOnce_ForWhatIsOnScreenNow_ButNotMoreOftenThanEvery600Frames()
    {
        // Room for two 30 x 30 pictures beside the white corner, and no more.
        var sheet = new Sheet(70, 32);
        var paints = new List<Line>();
        var cache = new PictureCache<Line>(sheet, _ => (30, 30), paints.Add);
        bool[] Show(params Line[] lines)
        {
            cache.BeginFrame();
            sheet.Flush();
            return lines.Select(l => cache.Draw(l, Vector2.Zero)).ToArray();
        }
        Line a = new("A", 30), b = new("B", 30), c = new("C", 30);
        for (int i = 0; i < 12; i++) Show(a, b);
        Assert.Equal(new[] { true, true }, Show(a, b));

        // A third line: the sheet starts again with it, and of the other two only one fits beside it.
        for (int i = 0; i < 13; i++) Show(a, b, c);
        Assert.Equal(new[] { true, false, true }, Show(a, b, c));
        Assert.Equal(new[] { a, b, c, a }, paints);
        for (int i = 0; i < SheetSpace.ClearFrames - 20; i++) Show(a, b, c);
        Assert.Equal(4, paints.Count);
        // Long after, the one left out gets its turn (and the first to ask again the room beside it); the sheet is
        // let go once more, not every frame.
        for (int i = 0; i < 40; i++) Show(a, b, c);
        Assert.Equal(new[] { a, b, c, a, b, a }, paints);
        Assert.Equal(new[] { true, true, false }, Show(a, b, c));
        Assert.Equal(2, sheet.Generation);
    }

    [Theory]
    [InlineData(128, 128, 255)]
    [InlineData(60, 120, 128)]
    [InlineData(1, 3, 85)]
    [InlineData(0, 0, 0)]
    [InlineData(200, 255, 200)]
    public void PictureColours_GoBackFromCoverageTimesColour_ToStraightColour(byte premultiplied, byte alpha, byte straight)
    {
        var rgba = new[] { premultiplied, premultiplied, premultiplied, alpha };
        PictureAtlas.Unpremultiply(rgba);
        Assert.Equal(new[] { straight, straight, straight, alpha }, rgba);
    }
}
