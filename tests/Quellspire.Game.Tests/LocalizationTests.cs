/*
 * Covers the English and French string tables, the converters that copy them into lookup maps, and
 * the components that show them on screen. LocaleScene builds a canvas with one localized text per
 * key, a sign and, on request, the language drop-down. Tests then set or pick a language, step a
 * frame and read the texts back. PlayerData takes full language names such as "french", while Data
 * and the stored setting use codes such as "fr".
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Game.Tests;

/// <summary>UI string tables, the locale texts, the language drop-down and the signs.</summary>
[Collection(SessionCollection.Name)]
public sealed class LocalizationTests
{
    [Fact]
    public void Tables_have_their_entries_and_French_lacks_only_the_permission_message()
    {
        // The counts pin the table sizes, and the two Except checks run in opposite directions:
        // together they prove that the key sets differ by PermissionMessage alone.
        Assert.Equal(50, Localization.en.Count);
        Assert.Equal(49, Localization.fr.Count);
        Assert.Equal(["PermissionMessage"], Localization.en.Keys.Except(Localization.fr.Keys));
        Assert.Empty(Localization.fr.Keys.Except(Localization.en.Keys));
        Assert.Equal(12, Localization.errorEn.Count);
        Assert.Equal(Localization.errorEn.Keys, Localization.errorFr.Keys);
        Assert.Equal(8, Localization.sourceDropdownFr.Length);
        Assert.Equal(5, Localization.communityDropdownEn.Length);
        Assert.Equal("Êtes-vous sûr de vouloir revenir à la carte ?", Localization.fr["exitConfirm"]);
        Assert.Equal("Team & \nIndividual \nSign up", Localization.en["teamsignup"]);
        Assert.All(Localization.en.Values.Concat(Localization.fr.Values), v => Assert.False(string.IsNullOrWhiteSpace(v)));
        // Three parts mean two blank-line breaks, so losing a paragraph break in the text fails
        // here.
        Assert.Equal(3, Localization.en["importantmessage"].Split("\n\n").Length);
        Assert.Equal(2, Localization.fr["tcppopup"].Split("\n\n").Length);
    }

    [Fact]
    public void Converters_fill_English_by_default_French_when_asked_and_nothing_for_another_language()
    {
        SessionReset.Reset();
        // A language without a table leaves the map empty instead of falling back to English.
        PlayerData.languageSelected = "german";
        Assert.Empty(PlayerData.commonStringConvert());
        PlayerData.languageSelected = "english";
        var common = PlayerData.commonStringConvert();
        Assert.Equal(23, common.Count);
        Assert.Equal(PlayerData.finalMessageEN, common["final"]);
        Assert.Equal("Sign in with KX account", PlayerData.loginConverter()["kx"]);
        PlayerData.languageSelected = "french";
        Assert.Equal("Recommencer la partie", PlayerData.menuStringConvert()["restart"]);
        Assert.Equal(Localization.fr["playasguestpopup"], PlayerData.popupConvert()["final"]);
        Assert.Equal(12, PlayerData.errorMsgConvert().Count);
        Assert.Equal(6, PlayerData.labelMapConvert().Count);
        var desc = PlayerData.gameDescriptionConverter();
        Assert.Equal("Fernhollow", desc["name"]);
        Assert.Equal("Appuyer pour commencer", desc["toGame"]);
        // The field is read before the converter runs, so Same shows that the existing dictionary
        // is refilled and returned, not replaced. A caller holding it therefore sees its contents
        // change with the language.
        Assert.Same(PlayerData.commonMap, PlayerData.commonStringConvert());
        Assert.Equal(PlayerData.finalMessageFR, PlayerData.commonMap["final"]);
    }

    /// <summary>
    /// The texts start as "before", so one that was never localized is easy to tell. The same
    /// settings object goes to the session reset and to the harness, which lets a test store a
    /// language beforehand and check what was saved afterwards.
    /// </summary>
    private static Harness LocaleScene(string[] keys, MemorySettings? settings = null, bool selector = false)
    {
        SessionReset.Reset(settings);
        var h = new Harness(new SceneCatalog().Add("Locale", rt =>
        {
            new GameObject(rt, "Main Camera", null) { tag = "MainCamera" }.AddComponent<Camera>();
            var ui = UiFactory.CreateCanvas(rt, "Canvas").transform;
            for (int i = 0; i < keys.Length; i++)
            {
                // Rows are 50 high and 60 apart, so the texts do not overlap: index 0 sits at -100
                // and index 1 at -160.
                var t = UiFactory.CreateText(ui, "Text " + i, "before", 30, new Vector2(0.5f, 1), new Vector2(0, -100 - 60 * i), new Vector2(600, 50));
                t.gameObject.AddComponent<LocaleManger>().textKey = keys[i];
            }
            var sign = UiFactory.CreateText(ui, "Sign", "", 30, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 50));
            sign.gameObject.AddComponent<SignLocalizer>().signage = [new SignText { textTitle = "PokerFH", textObject = sign }];
            if (selector)
                UiFactory.CreateDropdown(ui, "Language", ["English", "Français"], new Vector2(0.5f), Vector2.Zero, new Vector2(400, 80))
                    .gameObject.AddComponent<LanguageSelector>();
        }), settings);
        h.Load("Locale");
        h.Step();
        return h;
    }

    /// <summary>
    /// The lookup lower-cases the key, so "PoweredBy" is found as "poweredby". The "de" row shows
    /// that a code other than "en" gets the French table.
    /// </summary>
    [Theory]
    [InlineData("en", "continue", "Continue")]
    [InlineData("fr", "continue", "Continuer")]
    [InlineData("de", "continue", "Continuer")]
    [InlineData("en", "PoweredBy", "Powered by")]
    public void Locale_text_shows_the_lower_cased_key_in_English_only_for_en(string language, string key, string shown)
    {
        var h = LocaleScene([]);
        Data.languageSelected = language;
        // The text is added after the language is set, so its component runs for the first time
        // with that language in place.
        var t = UiFactory.CreateText(h.Get("Canvas").transform, "Late", "before", 30, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 50));
        t.gameObject.AddComponent<LocaleManger>().textKey = key;
        h.Step();
        Assert.Equal(shown, h.TextOf("Late"));
    }

    /// <summary>
    /// The lookup lower-cases its key, but the tables hold "exitConfirm" and "PermissionMessage"
    /// with capitals, so those miss even in English. French has no permission message in any
    /// spelling.
    /// </summary>
    [Theory]
    [InlineData("en", "exitConfirm")]
    [InlineData("en", "PermissionMessage")]
    [InlineData("fr", "permissionmessage")]
    public void A_key_the_table_lacks_keeps_the_text_and_logs_an_error(string language, string key)
    {
        // The error is announced by its lower-cased key before the frame that logs it.
        var h = LocaleScene([]).ExpectError(key.ToLowerInvariant());
        Data.languageSelected = language;
        var t = UiFactory.CreateText(h.Get("Canvas").transform, "Late", "before", 30, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 50));
        t.gameObject.AddComponent<LocaleManger>().textKey = key;
        h.Step();
        Assert.Equal("before", h.TextOf("Late"));
        Assert.Single(h.Logged, e => e.level == LogLevel.Error && e.message.Contains(key.ToLowerInvariant()));
    }

    [Fact]
    public void Boot_restores_a_persisted_French_choice_for_scenes_without_a_selector()
    {
        SessionReset.Reset();
        var settings = new MemorySettings();
        // The code is written only to the settings, and nothing here picks an option or sets Data,
        // so "fr" can arrive only by being restored during start-up.
        settings.SetString("language", "fr");
        var h = Harness.ForGame(settings);
        h.Runtime.Scenes.LoadScene("PortalFinal");
        h.Step(2);
        Assert.Equal("PortalFinal", h.ActiveScene.name);
        Assert.Equal("fr", Data.languageSelected);
    }

    [Fact]
    public void A_persisted_French_choice_is_restored_before_the_first_frame_is_shown()
    {
        var settings = new MemorySettings();
        settings.SetString("language", "fr");
        // LocaleScene has already stepped one frame and the test adds none, so the checks read
        // what that first frame left. Option index 1 is Français.
        var h = LocaleScene(["continue", "cancel"], settings, selector: true);
        var d = h.Get("Language").GetComponent<Dropdown>()!;
        Assert.Equal(1, d.value);
        Assert.Equal("Français", d.captionText!.text);
        Assert.Equal("fr", Data.languageSelected);
        Assert.Equal("Continuer", h.TextOf("Text 0"));
        Assert.Equal("Annuler", h.TextOf("Text 1"));
    }

    [Fact]
    public void Picking_French_persists_it_and_switches_every_locale_text_within_a_frame_but_not_the_signs()
    {
        var settings = new MemorySettings();
        var h = LocaleScene(["continue", "yes"], settings, selector: true);
        Assert.Equal("en", Data.languageSelected);
        Assert.Equal("Continue", h.TextOf("Text 0"));
        Assert.Equal("Full House", h.TextOf("Sign"));
        // Changes the sign's source entry after the sign was filled. A sign that looked its title
        // up again would now read "Main pleine", so the unchanged "Full House" below shows that it
        // does not.
        Data.dialogEN["PokerFH"] = "Main pleine";

        h.ChooseOption("Language", 1);
        h.Step();
        Assert.Equal("fr", Data.languageSelected);
        Assert.Equal("fr", settings.GetString("language"));
        // Storing the value is not enough: the settings must also have been saved at least once.
        Assert.True(settings.saves > 0);
        Assert.Equal("Continuer", h.TextOf("Text 0"));
        Assert.Equal("Oui", h.TextOf("Text 1"));
        Assert.Equal("Full House", h.TextOf("Sign"));
        Assert.Contains("Lanague: Français", h.LogLines);

        // Switching back proves that the choice works in both directions, for the stored code as
        // well as the texts.
        h.ChooseOption("Language", 0);
        h.Step();
        Assert.Equal("en", settings.GetString("language"));
        Assert.Equal("Yes", h.TextOf("Text 1"));
    }
}
