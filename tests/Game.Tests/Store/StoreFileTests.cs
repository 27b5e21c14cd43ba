/*
 * Checks how one text is kept in two alternating files, A and B, and which of them a restart
 * loads. The first save goes to A and sets the flag to 1, the next goes to B and sets it to 0, and
 * so on; each save is scrambled with the password and carries a sequence number and a checksum.
 * Loading takes the newest intact file and falls back to the other when that one is damaged. Tests
 * save through one StoreFile and load through a new one over the same folder and flags, which
 * plays a restart.
 */
using System.Text;
using Engine;
using Game.Tests.App;
using Store;

namespace Game.Tests.Store;

/// <summary>
/// xUnit creates a new instance for each test case, so no case sees the files or flags of another.
/// </summary>
public class StoreFileTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly MemoryFlags _flags = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Shares only the folder and _flags with earlier instances. A save through a new instance
    /// still continues the alternation and the sequence numbers, even without a Load before it;
    /// several tests build their saves that way.
    /// </summary>
    private StoreFile NewFile() => StoreTestKit.NewFile(_temp.Store, _flags);

    /// <summary>
    /// The number tells saves apart: Json(3) is {"n":3}, so the loaded text shows which save came
    /// back.
    /// </summary>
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
        // Scrambling XORs each unit with a password unit chosen by position, so a second pass with
        // the same password cancels the first. The length must stay equal, or the positions would
        // no longer match.
        var file = NewFile();
        string once = file.Guess(text);
        Assert.Equal(text.Length, once.Length);
        Assert.Equal(text, file.Guess(once));
        Assert.Equal(text, file.Decrypt(file.Encrypt(text)));
        // An empty text has no unit to change, so it is left out of this check.
        if (text.Length > 0) Assert.NotEqual(text, once);
    }

    [Fact]
    public void ScramblingCombinesEachUnitWithThePasswordAndWraps()
    {
        var file = NewFile();
        // 70 units run through the 34 units of the password twice and two units into a third
        // round, so the index wraps at 34 and at 68.
        string text = new('a', 70);
        string once = file.Guess(text);
        string password = StoreTestKit.Password;
        for (int i = 0; i < text.Length; i++) Assert.Equal((char)('a' ^ password[i % 34]), once[i]);
        // Equal input 34 positions apart meets the same password unit, hence 0 matches 34 and 1
        // matches 35.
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
        // XOR with a password unit below 0x80 changes only the low seven bits: 0xD83D stays within
        // 0xD800 to 0xDBFF and 0xDC36 within 0xDC00 to 0xDFFF. If the pair broke, the scrambled
        // text could not be written as UTF-8 without loss.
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
        // 0xEF is the first byte of a UTF-8 byte order mark. GetString does not strip a mark, so
        // one would also make the comparison below fail.
        Assert.NotEqual(0xEF, bytes[0]);
        // The text is sealed first and scrambled afterwards, so the opening is scrambled too. The
        // first save in an empty folder has sequence number 1.
        Assert.Equal(file.Guess(StoreFile.Seal(Json(1), 1)), Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void FirstLaunchThenAlternatingSaves()
    {
        var file = NewFile();
        // IsStoreA names the target of the next save, not the file last written: it is true before
        // the first save and false once A is written.
        Assert.True(file.IsStoreA);
        Assert.Null(file.Load());
        // Loading alone must not create the flag; only a successful save sets it.
        Assert.False(_flags.Values.ContainsKey("StoreStoreData"));

        file.Save(Json(1));
        Assert.True(File.Exists(file.StorePathA));
        Assert.False(File.Exists(file.StorePathB));
        Assert.Equal(1, _flags.Values["StoreStoreData"]);

        file.Save(Json(2));
        Assert.True(File.Exists(file.StorePathB));
        Assert.Equal(0, _flags.Values["StoreStoreData"]);
        // The flags are saved once for each store save.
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
        // Each round is a whole session: new instance, load, one save. Odd save counts therefore
        // end in A and even ones in B; after 7 saves the newest is in A.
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
        // File B is the next target, because save 1 went to A.
        Directory.CreateDirectory(file.StorePathB); // a folder in the way: writing B fails

        Assert.False(file.Save(Json(2)));
        // The flag still names A, the last good save, and the target stays B. If either moved on
        // after a failure, a restart would look for a save that was not written, or the next save
        // would go over the only good file.
        Assert.Equal(1, _flags.Values["StoreStoreData"]);
        Assert.False(file.IsStoreA);
        Assert.Single(log.Of(LogType.Error), m => m.StartsWith("[StoreFile] Write data error"));

        Directory.Delete(file.StorePathB);
        // With the folder gone, the same instance retries B and only now sets the flag to 0.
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
        // A refused save does not use up its turn, so A is still the next target.
        Assert.True(file.IsStoreA);
    }

    public enum Damage { Missing, Empty, Torn, Garbage, NotAnObject, OtherPassword }

    /// <summary>
    /// Damages one file on disk behind the store's back. The instance passed in is needed only for
    /// its scrambling.
    /// </summary>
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
            // Scrambled with the right password, so it unscrambles to valid JSON; it must be
            // rejected because an array is not an object.
            case Damage.NotAnObject: File.WriteAllText(path, file.Guess("[1,2,3]")); break;
            case Damage.OtherPassword:
                // Only Guess of this instance is used, to scramble a proper object with a
                // different password. Read with the usual password it gives no usable text, and
                // its 99 must not turn up.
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
        // The parity of the count places the newest save: 4 saves end in B, 3 end in A. The older
        // file then holds save 3 or save 2.
        int saves = newestIsB ? 4 : 3;
        for (int i = 1; i <= saves; i++) NewFile().Save(Json(i));
        var probe = NewFile();
        string newest = newestIsB ? probe.StorePathB : probe.StorePathA;
        string older = newestIsB ? probe.StorePathA : probe.StorePathB;
        Spoil(probe, newest, damage);

        // Capturing starts after the saves and the damage, so the messages checked below come from
        // the load and what follows it.
        using var log = new LogCapture();
        var file = NewFile();
        Assert.Equal(Json(saves - 1), file.Load());
        Assert.Equal(older, file.LoadedPath);
        string label = newestIsB ? "file A" : "file B";
        Assert.Contains(log.Of(LogType.Warning), m => m.EndsWith("loaded " + label + " instead"));
        // A missing file has to give only the warning about the fallback; a file that exists but
        // cannot be used must also give an error.
        if (damage != Damage.Missing) Assert.NotEmpty(log.Of(LogType.Error));

        // The next save replaces the damaged file and keeps the intact older one.
        byte[] olderBytes = File.ReadAllBytes(older);
        // After a fallback the next target is the file that was not loaded. Writing over the
        // loaded one would leave no intact file if that write failed.
        Assert.True(file.Save(Json(100)));
        Assert.Equal(olderBytes, File.ReadAllBytes(older));
        Assert.Equal(Json(100), NewFile().Load());
    }

    [Fact]
    public void BothFilesDamagedGivesNothingAndLogs()
    {
        NewFile().Save(Json(1));
        NewFile().Save(Json(2));
        var probe = NewFile();
        // Plain one-letter texts, neither scrambled nor sealed, so neither file can be read as a
        // save.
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
        // Empty flags are what a first launch sees too, so the load has to look at the files and
        // not take a missing flag as proof that there is no save.
        var restarted = StoreTestKit.NewFile(_temp.Store, new MemoryFlags()); // the flag never reached disk
        Assert.Equal(Json(1), restarted.Load());
        Assert.Equal(restarted.StorePathA, restarted.LoadedPath);
    }

    /// <summary>Which flag the restart finds after three saves (A, B, A): file A holds the newest save.</summary>
    public enum FlagState { Lost, Stale, Right }

    [Theory]
    [InlineData(FlagState.Lost)]
    [InlineData(FlagState.Stale)]
    [InlineData(FlagState.Right)]
    public void TheNewestSaveIsLoadedWhateverTheFlagSays(FlagState state)
    {
        // The saves carry sequence numbers 1, 2 and 3, which leaves 2 in file B and 3 in file A.
        for (int i = 1; i <= 3; i++) NewFile().Save(Json(i));
        var flags = new MemoryFlags();
        if (state == FlagState.Stale) flags.Values["StoreStoreData"] = 0;  // names file B, written before the last save
        if (state == FlagState.Right) flags.Values["StoreStoreData"] = 1;
        var probe = StoreTestKit.NewFile(_temp.Store, flags);
        byte[] newest = File.ReadAllBytes(probe.StorePathA);

        using var log = new LogCapture();
        var file = StoreTestKit.NewFile(_temp.Store, flags);
        Assert.Equal(Json(3), file.Load());
        Assert.Equal(file.StorePathA, file.LoadedPath);
        // A lost flag gives the same warning as one naming B: in both cases B is passed over
        // because its sequence number is lower.
        if (state != FlagState.Right) Assert.Contains(log.Of(LogType.Warning), m => m == "[StoreFile] file B is older than file A, loaded file A instead");

        // The next save goes over the older file and is found next.
        Assert.True(file.Save(Json(4)));
        // File A is unchanged, so save 4 went to B. The reload with empty flags then finds it by
        // its sequence number alone.
        Assert.Equal(newest, File.ReadAllBytes(file.StorePathA));
        Assert.Equal(Json(4), StoreTestKit.NewFile(_temp.Store, new MemoryFlags()).Load());
    }

    [Fact]
    public void FilesWithoutSequenceNumbersLoadByTheFlagAndAnyNewSaveIsNewerThanThem()
    {
        var file = NewFile();
        // Written without Seal, so there is no number to compare and the flag alone decides
        // between the two.
        File.WriteAllText(file.StorePathA, file.Guess(Json(1)));   // as saves were written before sequence numbers
        File.WriteAllText(file.StorePathB, file.Guess(Json(2)));
        _flags.Values["StoreStoreData"] = 0;                      // file B last

        var restarted = NewFile();
        Assert.Equal(Json(2), restarted.Load());
        Assert.Equal(restarted.StorePathB, restarted.LoadedPath);
        Assert.True(restarted.Save(Json(3)));                     // over file A, with sequence number 1

        // A file with a sequence number beats one without, whatever the flag says: A loads with no
        // flag here, and below with a flag that still names B.
        Assert.Equal(Json(3), StoreTestKit.NewFile(_temp.Store, new MemoryFlags()).Load());
        var stale = new MemoryFlags();
        stale.Values["StoreStoreData"] = 0;
        Assert.Equal(Json(3), StoreTestKit.NewFile(_temp.Store, stale).Load());
    }

    /// <summary>Changes of a sealed file's opening, each of which must make the file count as damaged.</summary>
    public static TheoryData<string, Func<string, string>> HeaderDamage => new()
    {
        { "a later sequence number", t => t.Replace("{\"StoreSeq\":4,", "{\"StoreSeq\":5,") },
        { "no sequence number", t => t.Replace("{\"StoreSeq\":4,", "{\"StoreSeq\":,") },
        { "a changed checksum digit", t => ChangeAt(t, t.IndexOf("\"StoreSum\":\"", StringComparison.Ordinal) + 12) },
        { "a short checksum", t => t.Remove(t.IndexOf("\"StoreSum\":\"", StringComparison.Ordinal) + 12, 1) },
        { "a changed key after the opening", t => t.Replace("\"n\":4", "\"m\":4") },
        { "the opening alone", t => t[..(t.IndexOf("\"StoreSum\":\"", StringComparison.Ordinal) + 28)] },
    };

    /// <summary>
    /// Puts '1' in place of '0' and '0' in place of anything else, so the result differs from the
    /// input and keeps its length.
    /// </summary>
    private static string ChangeAt(string text, int at) => text[..at] + (text[at] == '0' ? '1' : '0') + text[(at + 1)..];

    [Theory]
    [MemberData(nameof(HeaderDamage))]
    public void ASealedFileWhoseOpeningOrTextChangedIsDamaged(string name, Func<string, string> damage)
    {
        // The replacements in HeaderDamage look for sequence number 4 and "n":4, so exactly four
        // saves are needed.
        for (int i = 1; i <= 4; i++) NewFile().Save(Json(i));     // file B holds save 4
        var probe = NewFile();
        string stored = probe.Guess(File.ReadAllText(probe.StorePathB));
        string changed = damage(stored);
        // Replace returns the text as it was when it finds nothing. This check keeps a case from
        // passing without having damaged anything.
        Assert.NotEqual(stored, changed);
        File.WriteAllText(probe.StorePathB, probe.Guess(changed));

        using var log = new LogCapture();
        var file = NewFile();
        // Compared by hand so that a failure shows the name of the case. Falling back to save 3
        // also shows that a spoilt opening is not taken for an old file without a sequence number.
        Assert.True(Json(3) == file.Load(), name);
        Assert.Equal(file.StorePathA, file.LoadedPath);
        Assert.Contains(log.Of(LogType.Error), m => m == "[StoreFile] file B fails its checksum");
    }

    [Fact]
    public void ADecodeThatThrowsOrGivesNothingPassesTheFileOver()
    {
        NewFile().Save(Json(1));
        NewFile().Save(Json(2));
        using var log = new LogCapture();
        var file = NewFile();
        // The decode function takes part in choosing the file: file B passes its checksum, but the
        // exception makes Load count it as damaged and go on to A.
        string? loaded = file.Load(text => text == Json(2) ? throw new InvalidOperationException("lone surrogate") : text);
        Assert.Equal(Json(1), loaded);
        Assert.Contains(log.Of(LogType.Error), m => m == "[StoreFile] file B does not decode, msg:lone surrogate");
        Assert.Contains(log.Of(LogType.Warning), m => m == "[StoreFile] file B is damaged, loaded file A instead");

        // A null result counts as a failed decode as well. Here both files fail, so Load returns
        // null and leaves a copy of each under the damaged suffix.
        Assert.Null(NewFile().Load<string>(_ => null));
        Assert.True(File.Exists(file.StorePathA + StoreFile.DamagedSuffix));   // both kept before a fresh store replaces them
        Assert.True(File.Exists(file.StorePathB + StoreFile.DamagedSuffix));
    }

    /// <summary>A tree whose stored text is <paramref name="bytes"/> long, give or take a few bytes of padding.</summary>
    private static string JsonOfAbout(long bytes) => "{\"n\":7,\"pad\":\"" + new string('x', (int)bytes) + "\"}";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANewestFileAboveTheSizeLimitIsRefusedBeforeReadingAndTheOtherLoads(bool newestIsB)
    {
        int saves = newestIsB ? 4 : 3;
        for (int i = 1; i <= saves; i++) NewFile().Save(Json(i));
        var probe = NewFile();
        string newest = newestIsB ? probe.StorePathB : probe.StorePathA;
        // An intact, correctly sealed save with a higher sequence number, only too long.
        File.WriteAllText(newest, probe.Guess(StoreFile.Seal(JsonOfAbout(StoreFile.MaxFileBytes), 50)), new UTF8Encoding(false));
        // Guards the set-up: the 16 characters around the padding push the text past the limit
        // even before the seal is added.
        Assert.True(new FileInfo(newest).Length > StoreFile.MaxFileBytes);

        using var log = new LogCapture();
        var file = NewFile();
        // The refused file has sequence number 50, far above the other's, yet it must not win,
        // since its content is not read.
        Assert.Equal(Json(saves - 1), file.Load());
        Assert.Contains(log.Of(LogType.Error), m => m.Contains("above the limit of 16777216; not read"));

        // The sequence of the refused file is not known, so the next save replaces it and is the newest.
        Assert.True(file.Save(Json(100)));
        Assert.Equal(Json(100), NewFile().Load());
    }

    [Fact]
    public void ATreeAboveTheSizeLimitIsNotWrittenAndChangesNothing()
    {
        var file = NewFile();
        file.Save(Json(1));
        byte[] before = File.ReadAllBytes(file.StorePathA);
        using var log = new LogCapture();

        // B would be the next target. The size is checked before anything is written, so B must
        // not appear and A must keep its bytes.
        Assert.False(file.Save(JsonOfAbout(StoreFile.MaxFileBytes)));

        Assert.Single(log.Of(LogType.Error), m => m.StartsWith("[StoreFile] Write data error") && m.Contains("above the limit"));
        Assert.False(File.Exists(file.StorePathB));
        Assert.Equal(before, File.ReadAllBytes(file.StorePathA));
        Assert.Equal(Json(1), NewFile().Load());
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("")]
    [InlineData("lone surrogate")]    // cannot be written as UTF-8 unchanged
    public void TextThatCannotBeStoredAsItIsIsRefusedAndChangesNothing(string json)
    {
        // Attribute strings are stored as UTF-8, which cannot hold a lone surrogate, so the case
        // passes a marker and the real text is built here.
        if (json == "lone surrogate") json = "{\"PetName\":\"" + '\uD800' + "\"}";
        var file = NewFile();
        file.Save(Json(1));
        byte[] before = File.ReadAllBytes(file.StorePathA);
        using var log = new LogCapture();
        Assert.False(file.Save(json));
        Assert.Single(log.Of(LogType.Error), m => m.StartsWith("[StoreFile] Write data error"));
        Assert.False(File.Exists(file.StorePathB));
        Assert.Equal(before, File.ReadAllBytes(file.StorePathA));
        Assert.Equal(1, _flags.Values["StoreStoreData"]);
        // The refusals left the target at B, so the next good save goes there and not over save 1
        // in A.
        Assert.True(file.Save(Json(2)));
        Assert.True(File.Exists(file.StorePathB));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{ }")]
    [InlineData("{\"a\":1}")]
    [InlineData("{ \"a\" : [1, {\"b\":null}] }")]
    public void SealingKeepsTheTextExactly(string json)
    {
        // The opening goes in front of the object's own members. An empty object must get no comma
        // after the checksum, because the parser below rejects trailing commas, and the spaces of
        // { } must come back as well.
        string sealedText = StoreFile.Seal(json, 7);
        Assert.StartsWith("{\"StoreSeq\":7,\"StoreSum\":\"", sealedText);
        using (System.Text.Json.JsonDocument.Parse(sealedText)) { }              // still one JSON object
        Assert.True(StoreFile.TryUnseal(sealedText, out string back, out long sequence));
        Assert.Equal(json, back);
        Assert.Equal(7, sequence);
    }

    [Fact]
    public void PasswordNeverReachesTheLog()
    {
        using var log = new LogCapture();
        var file = NewFile();
        // A refused save and an unreadable file B both make the store write messages, which gives
        // the check below something to search.
        file.Save(null);
        File.WriteAllText(file.StorePathB, "junk");
        NewFile().Load();
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(StoreTestKit.Password));
    }
}
