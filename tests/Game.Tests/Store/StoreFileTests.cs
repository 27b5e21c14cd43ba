using System.Text;
using Engine;
using Game.Tests.App;
using Store;

namespace Game.Tests.Store;

public class StoreFileTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly MemoryFlags _flags = new();

    public void Dispose() => _temp.Dispose();

    private StoreFile NewFile() => StoreTestKit.NewFile(_temp.Store, _flags);

    private static string Json(int n) => "{\"n\":" + n + "}";

    [Fact]
    public void NamesAndKey()
    {
        var file = NewFile();
        Assert.Equal(_temp.Store + "/AStoreData", file.StorePathA);
        Assert.Equal(_temp.Store + "/BStoreData", file.StorePathB);
        Assert.Equal("StoreStoreData", file.FlagKey);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Common\":{\"PlayDays\":3}}")]
    [InlineData("a text much longer than the thirty-four units of the password, so it wraps twice over")]
    [InlineData("pet \uD83D\uDC36 and \u00E9\u4E2D")]
    public void ScramblingIsItsOwnInverse(string text)
    {
        var file = NewFile();
        string once = file.Guess(text);
        Assert.Equal(text.Length, once.Length);
        Assert.Equal(text, file.Guess(once));
        Assert.Equal(text, file.Decrypt(file.Encrypt(text)));
        if (text.Length > 0) Assert.NotEqual(text, once);
    }

    [Fact]
    public void ScramblingCombinesEachUnitWithThePasswordAndWraps()
    {
        var file = NewFile();
        string text = new('a', 70);
        string once = file.Guess(text);
        string password = StoreTestKit.Password;
        for (int i = 0; i < text.Length; i++) Assert.Equal((char)('a' ^ password[i % 34]), once[i]);
        Assert.Equal(once[0], once[34]);
        Assert.Equal(once[1], once[35]);
    }

    [Fact]
    public void SurrogatePairStaysAPairAndSurvivesTheFile()
    {
        var file = NewFile();
        string text = "{\"PetName\":\"dog \uD83D\uDC36\"}";
        string once = file.Guess(text);
        int i = text.IndexOf('\uD83D');
        Assert.True(char.IsSurrogatePair(once[i], once[i + 1]));
        Assert.True(file.Save(text));
        Assert.Equal(text, NewFile().Load());
    }

    [Fact]
    public void WithoutPasswordTextIsUnchanged()
    {
        var file = StoreTestKit.NewFile(_temp.Store, _flags, password: "");
        Assert.Equal("{\"a\":1}", file.Guess("{\"a\":1}"));
    }

    [Fact]
    public void FileHoldsScrambledUtf8WithoutByteOrderMark()
    {
        var file = NewFile();
        file.Save(Json(1));
        byte[] bytes = File.ReadAllBytes(file.StorePathA);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(file.Guess(Json(1)), Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void FirstLaunchThenAlternatingSaves()
    {
        var file = NewFile();
        Assert.True(file.IsStoreA);
        Assert.Null(file.Load());
        Assert.False(_flags.Values.ContainsKey("StoreStoreData"));

        file.Save(Json(1));
        Assert.True(File.Exists(file.StorePathA));
        Assert.False(File.Exists(file.StorePathB));
        Assert.Equal(1, _flags.Values["StoreStoreData"]);

        file.Save(Json(2));
        Assert.True(File.Exists(file.StorePathB));
        Assert.Equal(0, _flags.Values["StoreStoreData"]);
        Assert.Equal(2, _flags.Saves);

        var restarted = NewFile();
        Assert.Equal(Json(2), restarted.Load());
        Assert.Equal(restarted.StorePathB, restarted.LoadedPath);
    }

    [Theory]
    [InlineData(1, "A")]
    [InlineData(2, "B")]
    [InlineData(3, "A")]
    [InlineData(4, "B")]
    [InlineData(7, "A")]
    public void RestartReadsTheFileOfTheLastSave(int saves, string expectedFile)
    {
        for (int i = 1; i <= saves; i++)
        {
            var file = NewFile();
            file.Load();
            file.Save(Json(i));
        }
        var restarted = NewFile();
        Assert.Equal(Json(saves), restarted.Load());
        Assert.Equal(expectedFile == "A" ? restarted.StorePathA : restarted.StorePathB, restarted.LoadedPath);
    }

    [Fact]
    public void FailedWriteKeepsItsTargetAndFlag()
    {
        using var log = new LogCapture();
        var file = NewFile();
        file.Save(Json(1)); // A
        Directory.CreateDirectory(file.StorePathB); // a folder in the way: writing B fails

        Assert.False(file.Save(Json(2)));
        Assert.Equal(1, _flags.Values["StoreStoreData"]);
        Assert.False(file.IsStoreA);
        Assert.Single(log.Of(LogType.Error), m => m.StartsWith("[StoreFile] Write data error"));

        Directory.Delete(file.StorePathB);
        Assert.True(file.Save(Json(3)));
        Assert.Equal(0, _flags.Values["StoreStoreData"]);
        Assert.Equal(Json(3), NewFile().Load());
    }

    [Fact]
    public void NullTextIsRefused()
    {
        using var log = new LogCapture();
        var file = NewFile();
        Assert.False(file.Save(null));
        Assert.Contains("[StoreFile] Write data error, array is empty", log.Of(LogType.Error));
        Assert.False(File.Exists(file.StorePathA));
        Assert.True(file.IsStoreA);
    }

    public enum Damage { Missing, Empty, Torn, Garbage, NotAnObject, OtherPassword }

    private static void Spoil(StoreFile file, string path, Damage damage)
    {
        switch (damage)
        {
            case Damage.Missing: File.Delete(path); break;
            case Damage.Empty: File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case Damage.Torn:
                byte[] bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.Garbage: File.WriteAllBytes(path, new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x80, 0x7B }); break;
            case Damage.NotAnObject: File.WriteAllText(path, file.Guess("[1,2,3]")); break;
            case Damage.OtherPassword:
                var other = new StoreFile("StoreData", "Zz9)Yy8(Xx7*Ww6&Vv5^Uu4%Tt3$Ss2#Rr", Path.GetTempPath(), new MemoryFlags());
                File.WriteAllText(path, other.Guess("{\"n\":99}"));
                break;
        }
    }

    [Theory]
    [InlineData(Damage.Missing, true)]
    [InlineData(Damage.Empty, true)]
    [InlineData(Damage.Torn, true)]
    [InlineData(Damage.Garbage, true)]
    [InlineData(Damage.NotAnObject, true)]
    [InlineData(Damage.OtherPassword, true)]
    [InlineData(Damage.Torn, false)]
    [InlineData(Damage.Missing, false)]
    public void DamagedNewestFileFallsBackToTheOlderOne(Damage damage, bool newestIsB)
    {
        int saves = newestIsB ? 4 : 3;
        for (int i = 1; i <= saves; i++) NewFile().Save(Json(i));
        var probe = NewFile();
        string newest = newestIsB ? probe.StorePathB : probe.StorePathA;
        string older = newestIsB ? probe.StorePathA : probe.StorePathB;
        Spoil(probe, newest, damage);

        using var log = new LogCapture();
        var file = NewFile();
        Assert.Equal(Json(saves - 1), file.Load());
        Assert.Equal(older, file.LoadedPath);
        string label = newestIsB ? "file A" : "file B";
        Assert.Contains(log.Of(LogType.Warning), m => m.EndsWith("loaded " + label + " instead"));
        if (damage != Damage.Missing) Assert.NotEmpty(log.Of(LogType.Error));

        // The next save replaces the damaged file and keeps the intact older one.
        Assert.True(file.Save(Json(100)));
        Assert.Equal(file.Guess(Json(saves - 1)), File.ReadAllText(older));
        Assert.Equal(Json(100), NewFile().Load());
    }

    [Fact]
    public void BothFilesDamagedGivesNothingAndLogs()
    {
        NewFile().Save(Json(1));
        NewFile().Save(Json(2));
        var probe = NewFile();
        File.WriteAllText(probe.StorePathA, "x");
        File.WriteAllText(probe.StorePathB, "y");
        using var log = new LogCapture();
        var file = NewFile();
        Assert.Null(file.Load());
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("No readable store file"));
    }

    [Fact]
    public void FirstSaveWhoseFlagWasLostIsStillFound()
    {
        var flags = new MemoryFlags();
        var file = StoreTestKit.NewFile(_temp.Store, flags);
        file.Save(Json(1));
        var restarted = StoreTestKit.NewFile(_temp.Store, new MemoryFlags()); // the flag never reached disk
        Assert.Equal(Json(1), restarted.Load());
        Assert.Equal(restarted.StorePathA, restarted.LoadedPath);
    }

    [Fact]
    public void PasswordNeverReachesTheLog()
    {
        using var log = new LogCapture();
        var file = NewFile();
        file.Save(null);
        File.WriteAllText(file.StorePathB, "junk");
        NewFile().Load();
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(StoreTestKit.Password));
    }
}
