/*
 * Puts text on scene labels and keeps the chosen language. LanguageSelector restores the saved
 * language into Data.languageSelected and writes it again when the drop-down's caption changes.
 * LocaleManger polls that shared value in Update, so no event or call links the two and their
 * start order does not matter. SignLocalizer stands apart: it reads the story store, not the UI
 * tables, and ignores the language.
 */
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Dialog;

/// <summary>Shows the UI string of <see cref="textKey"/> in the current language, and again whenever the language changes.</summary>
public sealed class LocaleManger : Component
{
    public string textKey = "";
    public string current = "";

    protected override void Start()
    {
        UpdateLanguage();
        current = Data.languageSelected;
    }

    protected override void Update()
    {
        if (current == Data.languageSelected) return;
        UpdateLanguage();
        // Recorded even when Translate fails, so a missing key logs one error per language change
        // and not one per Update.
        current = Data.languageSelected;
    }

    public void UpdateLanguage()
    {
        if (string.IsNullOrWhiteSpace(textKey)) return;
        Translate(textKey);
    }

    /// <summary>The entry of the lower-cased key: English when the language is <c>Data.en</c>, French otherwise.</summary>
    public void Translate(string key)
    {
        var text = GetComponent<Text>();
        var table = Data.languageSelected == Data.en ? Localization.en : Localization.fr;
        // Invariant lower-casing keeps the lookup independent of the device's culture; Turkish
        // rules would turn "I" into a dotless letter and miss the key.
        string k = key.ToLowerInvariant();
        if (!table.TryGetValue(k, out var value))
        {
            Debug.Error($"LocaleManger: no UI string '{k}' in the {(table == Localization.en ? "English" : "French")} table");
            return;
        }
        if (text == null) { Debug.Error($"LocaleManger on '{name}' has no text to fill"); return; }
        text.text = value;
    }
}

/// <summary>The language drop-down (English first, French second); restores the persisted "language" and persists every change.</summary>
public sealed class LanguageSelector : Component
{
    public const string SettingKey = "language";

    public Dropdown? dropdown;
    public string current = "";
    public string currentSelected = "";
    public string english = "English";
    public string french = "Français";

    private string caption => dropdown?.captionText?.text ?? "";

    protected override void Start()
    {
        dropdown = GetComponent<Dropdown>();
        current = runtime.Services.Settings.GetString(SettingKey, Data.en);
        Data.languageSelected = current;
        // Only the first two characters choose the option, so a saved "fr-CA" is compared as "fr";
        // a shorter value is compared whole because slicing it would throw.
        string head = current.Length >= 2 ? current[..2] : current;
        if (dropdown != null)
        {
            if (head == Data.en) Select(english, 0);
            else if (head == Data.fr) Select(french, 1);
        }
        // Taken after Select, so the restored caption is not mistaken for a user's choice; without
        // a drop-down both sides stay empty and Update writes nothing.
        currentSelected = caption;
    }

    private void Select(string text, int index)
    {
        dropdown!.SetValueWithoutNotify(index);
        if (dropdown.captionText != null) dropdown.captionText.text = text;
    }

    protected override void Update()
    {
        if (caption == currentSelected) return;
        UpdateLang();
        Debug.Log("Lanague: " + caption);
    }

    public void UpdateLang()
    {
        // The caption must equal the english field exactly; any other caption counts as French.
        Data.languageSelected = caption == english ? Data.en : Data.fr;
        current = Data.languageSelected;
        var settings = runtime.Services.Settings;
        settings.SetString(SettingKey, current);
        settings.Save();
        currentSelected = caption;
    }
}

/// <summary>One scene text filled from the story dialog store.</summary>
public sealed class SignText
{
    public string textTitle = "";
    public Text? textObject;
}

/// <summary>Fills its signs from the story dialog store once, when it starts.</summary>
public sealed class SignLocalizer : Component
{
    public SignText[] signage = [];

    protected override void Start()
    {
        foreach (var sign in signage)
        {
            if (sign.textObject == null) continue;
            // The lookup uses textTitle as it is, with no lower-casing; an entry replaced later
            // does not reach the sign.
            if (Data.dialogEN.TryGetValue(sign.textTitle, out var text)) sign.textObject.text = text;
            else Debug.Error($"SignLocalizer: no story entry '{sign.textTitle}'");
        }
    }
}
