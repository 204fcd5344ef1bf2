using Quellspire.Engine;

namespace Quellspire.Game.Customization;

/// <summary>The scientist's eleven appearance values.</summary>
public record struct ScientistLook(int face, int skin, int eyes, bool glasses, int hair, int hairColor, bool tie, int tieColor, int pants, int shoes, int coat)
{
    public static readonly ScientistLook Wren = new(0, 0, 1, true, 1, 2, true, 1, 1, 1, 0);
    public readonly void ApplyTo(SciManCustomize c) => c.charCustomize(face, skin, eyes, glasses, hair, hairColor, tie, tieColor, pants, shoes, coat);
}

/// <summary>The second character's seven appearance values.</summary>
public record struct AgentLook(int face, int eyes, int top, int bottom, int hairType, int hairColor, int skin)
{
    public static readonly AgentLook Default = new(0, 2, 1, 1, 1, 3, 2);
    public readonly void ApplyTo(CharacterCustomize c) => c.charCustomize(face, eyes, top, bottom, hairType, hairColor, skin);
}

/// <summary>
/// The appearances picked on the character choice, kept for the session like the choice itself, and
/// the templates that place the characters dressed that way. Index 0 is the agent, 1 the scientist.
/// </summary>
public static class ChosenLooks
{
    public const int AgentIndex = 0, ScientistIndex = 1;
    public static AgentLook agent = AgentLook.Default;
    public static ScientistLook scientist = ScientistLook.Wren;

    public static readonly Template DressedAgent = new("Chosen Agent", rt =>
    {
        var go = rt.Instantiate(CharacterModels.Agent);
        agent.ApplyTo(go.GetComponent<CharacterCustomize>()!);
        return go;
    });

    public static readonly Template DressedScientist = new("Chosen Scientist", rt =>
    {
        var go = rt.Instantiate(CharacterModels.Scientist);
        scientist.ApplyTo(go.GetComponent<SciManCustomize>()!);
        return go;
    });

    /// <summary>The characters in choice order, for a <c>PrefabManager</c>.</summary>
    public static List<Template> Characters() => [DressedAgent, DressedScientist];

    static ChosenLooks() => ProcessState.Register(nameof(ChosenLooks), Reset);

    internal static void Reset()
    {
        agent = AgentLook.Default;
        scientist = ScientistLook.Wren;
    }
}
