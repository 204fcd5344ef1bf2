using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.Customization;

/// <summary>One option control: a name (and its French), how many values, and how to read and change the value.</summary>
public sealed record OptionControl(string label, int count, Func<int> get, Action<int> set, Func<int, string> valueName, string labelFr = "");

/// <summary>
/// The character choice: one dressed model at a time on a turning stand, arrows to switch between the
/// agent and the scientist, option controls that re-dress the shown model, and "Choose" that keeps the
/// choice and the appearance for the scenes that place the character.
/// </summary>
public sealed class CharacterSelectController : Component
{
    public GameObject?[] models = new GameObject?[2];
    public GameObject?[] panels = new GameObject?[2];
    public Text? nameLabel, roleLabel;
    public SetCharacter? setCharacter;
    public string nextScene = "";
    public int shown;
    public readonly List<(OptionControl control, Text value)> controls = new();

    public static readonly string[] Names = ["Agent Vale", "Professor Wren"];
    public static readonly string[] Roles = ["Field agent, Bureau of Temporal Affairs", "Runaway scientist, caught at last"];
    public static readonly string[] RolesFr = ["Agente de terrain, Bureau des affaires temporelles", "Scientifique en fuite, enfin rattrapé"];

    protected override void Start() => Show(shown);

    public void Next() => Show((shown + 1) % models.Length);
    public void Previous() => Show((shown + models.Length - 1) % models.Length);

    public void Show(int index)
    {
        shown = index;
        for (int i = 0; i < models.Length; i++)
        {
            models[i]?.SetActive(i == index);
            panels[i]?.SetActive(i == index);
        }
        if (nameLabel != null) nameLabel.text = Names[index];
        if (roleLabel != null) roleLabel.text = (Session.Data.Data.languageSelected == Session.Data.Data.fr ? RolesFr : Roles)[index];
        Redress();
    }

    /// <summary>Steps one option by <paramref name="delta"/> (wrapping) and re-dresses the model.</summary>
    public void Step(OptionControl c, int delta)
    {
        c.set(((c.get() + delta) % c.count + c.count) % c.count);
        Redress();
    }

    public void Redress()
    {
        if (models[ChosenLooks.AgentIndex]?.GetComponent<CharacterCustomize>() is { } a) ChosenLooks.agent.ApplyTo(a);
        if (models[ChosenLooks.ScientistIndex]?.GetComponent<SciManCustomize>() is { } s) ChosenLooks.scientist.ApplyTo(s);
        foreach (var (c, value) in controls) value.text = c.valueName(c.get());
    }

    /// <summary>Bound to "Choose": the shown character becomes the choice, then the next scene loads.</summary>
    public void Choose()
    {
        setCharacter?.SelectCharacter(shown);
        if (!string.IsNullOrEmpty(nextScene)) SceneManager.LoadScene(nextScene);
    }

    /// <summary>The controls of the agent's seven options.</summary>
    public static List<OptionControl> AgentControls() =>
    [
        new("Face", 5, () => ChosenLooks.agent.face, v => ChosenLooks.agent.face = v, v => Spaced((CharacterOptions.FaceType)v), "Visage"),
        new("Skin", 7, () => ChosenLooks.agent.skin, v => ChosenLooks.agent.skin = v, v => Spaced((CharacterOptions.SkinType)v), "Peau"),
        new("Eyes", 6, () => ChosenLooks.agent.eyes, v => ChosenLooks.agent.eyes = v, v => Spaced((CharacterOptions.EyeColor)v), "Yeux"),
        new("Hair", 5, () => ChosenLooks.agent.hairType, v => ChosenLooks.agent.hairType = v, v => Spaced((CharacterOptions.HairType)v), "Coiffure"),
        new("Hair colour", 5, () => ChosenLooks.agent.hairColor, v => ChosenLooks.agent.hairColor = v, v => Spaced((CharacterOptions.HairColor)v), "Couleur des cheveux"),
        new("Top", 4, () => ChosenLooks.agent.top, v => ChosenLooks.agent.top = v, v => Spaced((CharacterOptions.TopColors)v), "Haut"),
        new("Trousers", 4, () => ChosenLooks.agent.bottom, v => ChosenLooks.agent.bottom = v, v => Spaced((CharacterOptions.BottomColors)v), "Pantalon"),
    ];

    /// <summary>The controls of the scientist's eleven options.</summary>
    public static List<OptionControl> ScientistControls() =>
    [
        new("Face", 5, () => ChosenLooks.scientist.face, v => ChosenLooks.scientist.face = v, v => Spaced((FaceType)v), "Visage"),
        new("Skin", 5, () => ChosenLooks.scientist.skin, v => ChosenLooks.scientist.skin = v, v => Spaced((SkinType)v), "Peau"),
        new("Eyes", 6, () => ChosenLooks.scientist.eyes, v => ChosenLooks.scientist.eyes = v, v => Spaced((EyeColor)v), "Yeux"),
        new("Hair", 9, () => ChosenLooks.scientist.hair, v => ChosenLooks.scientist.hair = v, v => Spaced((Hair)v), "Coiffure"),
        new("Hair colour", 5, () => ChosenLooks.scientist.hairColor, v => ChosenLooks.scientist.hairColor = v, v => Spaced((HairColor)v), "Couleur des cheveux"),
        new("Glasses", 2, () => ChosenLooks.scientist.glasses ? 1 : 0, v => ChosenLooks.scientist.glasses = v == 1, OnOff, "Lunettes"),
        new("Coat", 3, () => ChosenLooks.scientist.coat, v => ChosenLooks.scientist.coat = v, v => Spaced((CoatColor)v), "Blouse"),
        new("Tie", 2, () => ChosenLooks.scientist.tie ? 1 : 0, v => ChosenLooks.scientist.tie = v == 1, OnOff, "Cravate"),
        new("Tie colour", 5, () => ChosenLooks.scientist.tieColor, v => ChosenLooks.scientist.tieColor = v, v => Spaced((TieColor)v), "Couleur de cravate"),
        new("Trousers", 10, () => ChosenLooks.scientist.pants, v => ChosenLooks.scientist.pants = v, v => Spaced((PantsColor)v), "Pantalon"),
        new("Shoes", 4, () => ChosenLooks.scientist.shoes, v => ChosenLooks.scientist.shoes = v, v => Spaced((ShoesColor)v), "Chaussures"),
    ];

    private static string OnOff(int v) => v == 1 ? "On" : "Off";

    /// <summary>"PonyTail" → "Pony tail", "FaceA" → "Face A".</summary>
    public static string Spaced<T>(T value) where T : struct, Enum
    {
        var s = value.ToString();
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0 && char.IsUpper(s[i])) { sb.Append(' '); sb.Append(i == s.Length - 1 ? s[i] : char.ToLowerInvariant(s[i])); }
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }
}

/// <summary>Turns its object about the vertical axis at a steady pace; a drag turns it by hand and holds it a moment.</summary>
public sealed class TurnTable : Component
{
    public float degreesPerSecond = 24f;
    public float degreesPerPixel = 0.4f;
    public float holdSeconds = 2f;
    private float _heldUntil;

    protected override void Update()
    {
        if (Time.time >= _heldUntil) transform.Rotate(0, degreesPerSecond * Time.deltaTime, 0);
    }

    /// <summary>A horizontal drag of <paramref name="pixels"/> turns the stand.</summary>
    public void TurnBy(float pixels)
    {
        transform.Rotate(0, -pixels * degreesPerPixel, 0);
        _heldUntil = Time.time + holdSeconds;
    }
}

/// <summary>A drag area behind the controls: dragging on it turns the stand.</summary>
public sealed class StandDrag : Component
{
    public TurnTable? stand;
    public override void OnDrag(PointerEventData e) => stand?.TurnBy(e.delta.X);
}
