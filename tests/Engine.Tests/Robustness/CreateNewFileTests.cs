namespace Snapfruit.Engine.Tests.Robustness;

/// <summary>
/// A file the game creates to write (a recording) is made new: never over a file, a link or a FIFO
/// that is already there, so nothing is overwritten and no write goes through a link.
/// </summary>
public sealed class CreateNewFileTests
{
    public enum InTheWay { Nothing, File, LinkToAFile, DanglingLink, Fifo }

    [Theory]
    [InlineData(InTheWay.Nothing, true)]
    [InlineData(InTheWay.File, false)]
    [InlineData(InTheWay.LinkToAFile, false)]
    [InlineData(InTheWay.DanglingLink, false)]
    [InlineData(InTheWay.Fifo, false)]
    public void A_new_file_is_made_only_where_nothing_stands(InTheWay inTheWay, bool made)
    {
        using var folder = new TempFolder();
        string path = folder.File("run.replay"), target = folder.File("target.txt");
        switch (inTheWay)
        {
            case InTheWay.File: File.WriteAllText(path, "kept"); break;
            case InTheWay.LinkToAFile:
                File.WriteAllText(target, "kept");
                File.CreateSymbolicLink(path, target);
                break;
            case InTheWay.DanglingLink: File.CreateSymbolicLink(path, target); break;
            case InTheWay.Fifo:
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
        }

        FileStream? stream = null;
        IOException? refused = null;
        try { stream = DataFiles.OpenNew(path); }
        catch (IOException e) { refused = e; }
        using (stream) stream?.Write("new"u8);

        Assert.Equal(made, stream != null);
        Assert.Equal(made, refused == null);
        if (made) Assert.Equal("new", File.ReadAllText(path));
        if (inTheWay is InTheWay.File) Assert.Equal("kept", File.ReadAllText(path));
        if (inTheWay is InTheWay.LinkToAFile) Assert.Equal("kept", File.ReadAllText(target));
        if (inTheWay is InTheWay.DanglingLink) Assert.False(File.Exists(target), "the write went through the link");
    }
}
