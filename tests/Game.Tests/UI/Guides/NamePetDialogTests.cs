/*
 * Exercises the pet-name dialog and the rules behind it on a freshly booted game, one GuidePageKit
 * per test case. Open seeds the stored pet data where a rename is wanted, opens the page and lets
 * its clip play. The tests then type, tap and run the clock, and compare the field, the store, the
 * recorded toasts and the page events. The filter, length and default-name rules are also called
 * directly, for input that the field would not let through. The name table comes from ConfDogName,
 * so a test that needs its own names installs them before anything reads them.
 */
using Config;
using Engine;
using Game.Testing;
using Locale;
using UI;

namespace Game.Tests.UI.Guides;

/// <summary>The pet-name dialog (page 32) after a cold start, driven through the pointer and typed text.</summary>
public sealed class NamePetDialogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the kit boots the game again
    /// for each row of a theory and Dispose shuts it down.
    /// </summary>
    private readonly GuidePageKit _kit = new();
    /// <summary>
    /// Counts the runs of the guide's callback, so a second run shows up as 2 instead of being
    /// hidden behind a flag.
    /// </summary>
    private int _finished;
    /// <summary>
    /// The dialog's state at the moment of the callback. It has to be caught there, because the
    /// dialog has closed by the time the test gets control back.
    /// </summary>
    private bool _openWhenFinished;

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Looked up again on each use. The kit suppresses the null warning, so a page that was never
    /// opened shows up here as a null reference.
    /// </summary>
    private static NamePetDialogLogic Dialog => GuidePageKit.Page<NamePetDialogLogic>(UIType.NamePetDialog);
    private static NamePetDialog View => (NamePetDialog)Dialog.BaseUI;
    private static bool IsOpen => GuidePageKit.Ui.IsPageOpen(UIType.NamePetDialog);

    /// <summary>
    /// Opens the dialog in one of its modes. A rename needs no argument, since it is told apart by
    /// the stored name and flag; the guide's forced naming is asked for through the argument
    /// object.
    /// </summary>
    private void Open(bool rename, bool guide)
    {
        // The store must hold the old name before the page opens, because the opening prefills the
        // field from it and picks the rename events.
        if (rename)
        {
            GuidePageKit.Pet.PetName = "Old";
            GuidePageKit.Pet.HasNamedPet = true;
        }
        var args = guide
            ? new object[] { new NamePetDialogArg { Force = true, IsGuide = true, OnFinish = OnFinish } }
            : [];
        GuidePageKit.Ui.OpenPage(UIType.NamePetDialog, null, args);
        // Without this wait the opening clip would still be playing when the test taps its first
        // button.
        _kit.Settle();
    }

    /// <summary>
    /// Runs inside the dialog's confirm handling, not after it, which is what lets it see whether
    /// the page is still open.
    /// </summary>
    private void OnFinish()
    {
        _finished++;
        _openWhenFinished = Dialog.IsOpening && !Dialog.IsClosing;
    }

    /// <summary>Replaces the field's text by typing: the field is focused, cleared key by key and typed into.</summary>
    private void TypeName(string text)
    {
        var field = View.NameAreaInputField;
        // Typed keys go to the focused field, so the focus has to come before the first Backspace.
        field.ActivateInputField();
        while (field.text.Length > 0) _kit.Host.PressKey(KeyCode.Backspace);
        _kit.Host.Type(text);
        // One more frame, so that the field has handled the typed text before the caller reads it.
        _kit.Host.Step();
    }

    /// <summary>
    /// The path of a good name: typed, confirmed, stored, dialog closed. The same "Rex" gives no
    /// toast as a first name and a toast as a rename, so the toast depends on the mode and not on
    /// the name.
    /// </summary>
    [Theory]
    // name typed, renaming, saved, toast
    [InlineData("Rex", false, true, null)]
    [InlineData("Rex", true, true, "Your puppy has a new name!")]
    [InlineData("ABCDEFGHIJ", false, true, null)]                        // ten units
    [InlineData("ÉlodieÉlod", true, true, "Your puppy has a new name!")]  // accents are single units
    public void Confirm_saves_names_up_to_ten_units_and_toasts_what_validation_says(string name, bool rename, bool saved, string? toast)
    {
        Open(rename, guide: false);
        string before = GuidePageKit.Pet.PetName ?? "";
        TypeName(name);
        // Checked before the tap, so a failure in the field is not mistaken for a failure in
        // saving.
        Assert.Equal(name, View.NameAreaInputField.text);
        _kit.Tap(View.YesTrans);
        _kit.Settle();

        Assert.Equal(saved ? name : before, GuidePageKit.Pet.PetName ?? "");
        Assert.Equal(!saved, IsOpen);
        Assert.Equal(toast == null ? [] : new[] { toast }, _kit.Toasts);
        // The kit's list records that the toast was asked for; this checks that its page really
        // opened.
        if (toast != null) Assert.True(GuidePageKit.Ui.IsPageOpen(UIType.ToastDialog));
    }

    [Fact]
    public void The_field_takes_ten_units_so_typing_or_pasting_more_keeps_the_first_ten()
    {
        Open(rename: false, guide: false);
        // Eleven letters: the K finds the field full and is dropped, with nothing before it
        // changed.
        TypeName("ABCDEFGHIJK");
        Assert.Equal("ABCDEFGHIJ", View.NameAreaInputField.text);
        _kit.Host.Type(new string('x', 10_000));
        _kit.Host.Step();
        Assert.Equal("ABCDEFGHIJ", View.NameAreaInputField.text);

        // A long paste: refused characters (the emoji) take no room, the rest fills the ten.
        TypeName(string.Concat(Enumerable.Repeat("Rex \U0001F436", 2000)));
        // Each repeat is "Rex " plus an emoji. With the emoji refused, four units stay per repeat,
        // so two repeats give eight and "Re" fills the last two.
        Assert.Equal("Rex Rex Re", View.NameAreaInputField.text);
        _kit.Tap(View.YesTrans);
        _kit.Settle();
        Assert.Equal("Rex Rex Re", GuidePageKit.Pet.PetName);
        Assert.Empty(_kit.Toasts);
        Assert.False(IsOpen);
    }

    /// <summary>
    /// Calls the rules without the field. The second row is valid and still has a message, so
    /// callers must go by the returned bool; the empty name is refused with no message at all.
    /// </summary>
    [Theory]
    // A name that reaches the rules some other way than the field (which takes ten units at most).
    [InlineData("ABCDEFGHIJK", false, false, PetNameRules.TermCharacterLimit)]
    [InlineData("ABCDEFGHIJ", true, true, PetNameRules.TermRenameSuccess)]
    [InlineData("", true, false, null)]
    public void Names_longer_than_ten_units_are_refused_with_the_character_limit_term(string name, bool rename, bool valid, string? term)
    {
        Assert.Equal(valid, PetNameRules.Validate(name, rename, out var message));
        Assert.Equal(term, message);
    }

    [Fact]
    public void Emoji_a_leading_space_and_symbols_are_refused_as_typed_without_losing_the_name()
    {
        Open(rename: false, guide: false);
        TypeName(" Rex");                                             // the leading space is refused
        Assert.Equal("Rex", View.NameAreaInputField.text);
        // The pair arrives as two separate chars, and both halves have to be refused or half an
        // emoji would stay in the name.
        _kit.Host.Type("\U0001F436");                                // a dog emoji: a surrogate pair
        _kit.Host.Step();
        _kit.Host.Type("\u00A9\u00B4\u0301");                        // other symbol, modifier symbol, combining mark
        _kit.Host.Step();
        Assert.Equal("Rex", View.NameAreaInputField.text);
        _kit.Host.Type(" Jr");                                        // a space after the first character is fine
        _kit.Host.Step();
        Assert.Equal("Rex Jr", View.NameAreaInputField.text);

        TypeName("\U0001F436");
        Assert.Equal("", View.NameAreaInputField.text);
        // The emoji was the only input after clearing, so the field is empty and the grey button
        // stands in for the confirm button.
        Assert.False(View.YesGo.activeSelf);
        Assert.True(View.GreyGo.activeSelf);
    }

    /// <summary>
    /// The filter returns the char itself to accept it and '\0' to refuse it. A space depends on
    /// its index: refused at 0, accepted at 1. The surrogate halves, the combining mark and the
    /// symbols are refused, while a Chinese letter and a hyphen pass.
    /// </summary>
    [Theory]
    [InlineData("", 0, ' ', false)]
    [InlineData("R", 1, ' ', true)]
    [InlineData("", 0, 'R', true)]
    [InlineData("", 0, '\uD83D', false)]
    [InlineData("R", 1, '\uDC36', false)]
    [InlineData("R", 1, '\u0301', false)]
    [InlineData("R", 1, '\u00B4', false)]
    [InlineData("R", 1, '\u2764', false)]
    [InlineData("R", 1, '\u4E2D', true)]
    [InlineData("R", 1, '-', true)]
    public void The_character_filter(string text, int index, char added, bool accepted) =>
        Assert.Equal(accepted ? added : '\0', PetNameRules.Filter(text, index, added));

    public enum Control { Yes, Close, Backdrop, Grey }

    /// <summary>
    /// The columns are rename, guide, control, saved, staysOpen, events and toast, with the
    /// expected events joined by '|' in the order they are sent. The Backdrop and Grey rows expect
    /// the show event alone, since those two send no click.
    /// </summary>
    [Theory]
    // The first naming from the home tab, the forced naming of the guide, a rename; each button's events and callbacks.
    [InlineData(false, false, Control.Yes, true, false, "dlg_show dog_name_dlg click home_scr|btn_click confirm_btn dog_name_dlg", "")]
    [InlineData(false, false, Control.Close, false, false, "dlg_show dog_name_dlg click home_scr|btn_click close_btn dog_name_dlg", "")]
    [InlineData(false, false, Control.Backdrop, false, false, "dlg_show dog_name_dlg click home_scr", "")]
    [InlineData(false, false, Control.Grey, false, true, "dlg_show dog_name_dlg click home_scr", "Please enter a name first.")]
    [InlineData(false, true, Control.Yes, true, false, "dlg_show dog_name_dlg click home_scr|btn_click confirm_btn dog_name_dlg", "")]
    [InlineData(false, true, Control.Backdrop, false, true, "dlg_show dog_name_dlg click home_scr", "")]
    [InlineData(true, false, Control.Yes, true, false, "dlg_show dog_rename_dlg click setting_scr|btn_click confirm_btn dog_rename_dlg", "Your puppy has a new name!")]
    [InlineData(true, false, Control.Close, false, false, "dlg_show dog_rename_dlg click setting_scr|btn_click close_btn dog_rename_dlg", "")]
    public void Every_button_sends_its_events_and_runs_or_drops_the_callback(bool rename, bool guide, Control control,
        bool saved, bool staysOpen, string events, string toast)
    {
        Open(rename, guide);
        // With nothing stored, the field is prefilled with the default name, so the Yes rows can
        // confirm without typing.
        Assert.Equal(rename ? "Old" : "Biscuit", View.NameAreaInputField.text);
        Assert.Equal(!guide, View.CloseGo.activeSelf);
        // The grey button shows only while the field is empty, so the prefilled name has to go
        // first.
        if (control == Control.Grey) TypeName("");
        var target = control switch
        {
            Control.Yes => View.YesTrans,
            Control.Close => View.CloseTrans,
            Control.Grey => View.GreyTrans,
            _ => (RectTransform)View.BGTrans,
        };
        // Tap aims at the middle of a node, so the backdrop is touched at a chosen screen point
        // instead, halfway across and at 0.95 of the height.
        if (control == Control.Backdrop) _kit.TapScreen(0.5f, 0.95f);
        else _kit.Tap(target);
        _kit.Settle();

        Assert.Equal(events.Split('|'), GuidePageKit.Events("dlg_show", "btn_click"));
        Assert.Equal(toast.Length == 0 ? [] : new[] { toast }, _kit.Toasts);
        Assert.Equal(staysOpen, IsOpen);
        // The callback is tied to saving, not to closing: the guide's Backdrop row leaves the
        // count at 0.
        Assert.Equal(saved && guide ? 1 : 0, _finished);
        if (saved && guide) Assert.True(_openWhenFinished, "the guide's callback runs before the dialog closes");
        // Open has already set the flag for a rename, so it stays true even when Close gives up
        // the new name.
        Assert.Equal(saved || rename, GuidePageKit.Pet.HasNamedPet);
        // The tip about the new name is for names given outside the guide.
        Assert.Equal(saved && !guide, GuidePageKit.Pet.NeedShowDialogTip);
    }

    [Fact]
    public void A_callback_dropped_by_Close_does_not_run_at_a_later_plain_opening()
    {
        // This confirm uses the guide's callback up, which takes the count to 1. The rename opened
        // afterwards brings no argument, so a callback kept from the first opening would show as
        // 2.
        Open(rename: false, guide: true);
        // Forced: neither Close (hidden) nor the backdrop end it; a wrong argument keeps the guide's callback.
        GuidePageKit.Ui.OpenPage(UIType.NamePetDialog, null, "not an argument");
        _kit.Settle();
        _kit.Tap(View.YesTrans);
        _kit.Settle();
        Assert.Equal(1, _finished);

        Open(rename: true, guide: false);
        _kit.Tap(View.YesTrans);
        _kit.Settle();
        Assert.Equal(1, _finished);
    }

    /// <summary>
    /// Builds the rows in the shape the config loader reads, keyed by column name, and installs
    /// them as the dog-name table. Call it before opening the dialog, which takes its default name
    /// from there.
    /// </summary>
    private static void Table(params (int Id, string Language, string[] Names)[] rows)
    {
        var dicts = rows.Select(r => new Dictionary<string, object?> { ["ID"] = r.Id, ["Language"] = r.Language, ["Name"] = r.Names }).ToList();
        ConfDogName.Create(new ConfigLoader(dicts.Count, new RowLoader(dicts)));
    }

    /// <summary>
    /// Reads the field straight after the tap with no settling, so the dealt name must be in place
    /// by the time the tap returns.
    /// </summary>
    private string Dice()
    {
        _kit.Tap(View.RandomBtnTrans);
        return View.NameAreaInputField.text;
    }

    [Fact]
    public void The_dice_deals_every_name_once_per_pass_never_twice_in_a_row_and_starts_over_in_a_new_language()
    {
        string[] english = ["Biscuit", "Max", "Luna", "Charlie", "Daisy", "Rocky"], german = ["Bello", "Struppi"];
        Table((0, "en", english), (1, "de", german), (2, "fr", ["Filou"]));
        Open(rename: false, guide: false);
        var dealt = new List<string>();
        // Six names dealt 18 times make three full passes.
        for (int i = 0; i < english.Length * 3; i++) dealt.Add(Dice());
        Assert.NotEqual("Biscuit", dealt[0]);                        // the shown default is not dealt again at once
        for (int pass = 0; pass < 3; pass++)
            Assert.Equal(english.Order(), dealt.Skip(pass * english.Length).Take(english.Length).Order());
        // Covers the seams between passes too, such as deals 5 and 6, where a fresh shuffle could
        // start with the name just dealt.
        for (int i = 1; i < dealt.Count; i++) Assert.NotEqual(dealt[i - 1], dealt[i]);

        // Part-way through a pass the language changes to one with a shorter list: a fresh pass over that list.
        Dice();
        // The two languages are added to the source first, so that the switches below, which are
        // asserted to succeed, have something to switch to.
        var source = GameObject.FindObjectOfType<LanguageSource>()!;
        source.Languages.Add(new LanguageInfo { Code = "de", Name = "Deutsch" });
        source.Languages.Add(new LanguageInfo { Code = "fr", Name = "Français" });
        Assert.True(LocalizationManager.SetLanguageAndCode("de"));
        // Two deals must give both German names, so nothing of the unfinished English pass may be
        // left. Sorting both sides leaves the order of dealing free.
        Assert.Equal(german.Order(), new[] { Dice(), Dice() }.Order());

        // A list of one name keeps giving that name.
        Assert.True(LocalizationManager.SetLanguageAndCode("fr"));
        Assert.Equal(["Filou", "Filou", "Filou"], new[] { Dice(), Dice(), Dice() });
    }

    [Theory]
    // rows (id:language:names), current language, default name
    [InlineData("0:en:Max,Luna|1:de:Bello", "de", "Bello")]
    [InlineData("0:en:Max,Luna|1:de:Bello", "fr", "Max")]         // no row of the language: row 0
    [InlineData("3:en:Max|4:de:Bello", "fr", "puppy")]             // neither: the fallback
    [InlineData("0:en:|1:de:Bello", "fr", "puppy")]                // row 0 without names
    [InlineData("", "en", "puppy")]                                // an empty table
    public void The_default_name_comes_from_the_language_then_row_zero_then_the_fallback(string rows, string language, string expected)
    {
        // Dropping empty entries turns "" into a table with no rows, and the names part of "0:en:"
        // into an empty array instead of one empty name.
        var dicts = rows.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(r =>
        {
            var parts = r.Split(':');
            return new Dictionary<string, object?>
            {
                ["ID"] = int.Parse(parts[0]),
                ["Language"] = parts[1],
                ["Name"] = parts[2].Split(',', StringSplitOptions.RemoveEmptyEntries),
            };
        }).ToList();
        ConfDogName.Create(new ConfigLoader(dicts.Count, new RowLoader(dicts)));
        Assert.Equal(expected, PetNameRules.DefaultName(language));
        // Holds for the empty table too, so a caller can pick from the list without checking its
        // length.
        Assert.NotEmpty(PetNameRules.NamesFor(language));
    }
}
