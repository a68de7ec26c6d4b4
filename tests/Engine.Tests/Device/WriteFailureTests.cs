using Skyhauler.Engine.Device;

namespace Skyhauler.Engine.Tests.Device;

/// <summary>What the player is told when a file cannot be written: the cause, not one guess for every failure.</summary>
public class WriteFailureTests
{
    static Exception Caught(Action write)
    {
        try { write(); }
        catch (Exception e) { return e; }
        throw new InvalidOperationException("the write did not fail");
    }

    [Fact]
    public void EachCause_IsNamedAsItIs()
    {
        using var t = new TempFolder();
        // A disk with no space left (the kernel's full device answers every write so).
        var full = Caught(() => { using var fs = new FileStream("/dev/full", FileMode.Open, FileAccess.Write); fs.Write(new byte[64]); fs.Flush(); });
        Assert.Equal("the disk is full", WriteFailure.Cause(full));
        // A folder that is not there any more.
        var gone = Caught(() => File.WriteAllBytes(Path.Combine(t.Data, "gone", "tesxture0.png"), [1]));
        Assert.Equal("the game's data folder is gone", WriteFailure.Cause(gone));
        // A folder standing where the file goes.
        string inTheWay = Path.Combine(t.Data, "tesxture0.png");
        Directory.CreateDirectory(inTheWay);
        var blocked = Caught(() => File.WriteAllBytes(inTheWay, [1]));
        Assert.Equal("a folder named tesxture0.png is in the way of the file", WriteFailure.Cause(blocked, inTheWay));
        // Permissions (root passes them, so the system's own exception stands in for it).
        Assert.Equal("the game's data folder cannot be written (it is read-only)", WriteFailure.Cause(new UnauthorizedAccessException("Access to the path is denied.")));
        // Anything else is what the system said.
        Assert.Equal("Input/output error", WriteFailure.Cause(new IOException("Input/output error.", 5)));
    }
}
