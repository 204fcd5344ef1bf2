using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Customization;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Dev;

/// <summary>
/// "CharacterStudio" (outside the build order): the two characters side by side, head and shoulders,
/// made by their spawners, to look at faces, hair and blinking up close.
/// </summary>
public static class CharacterStudioScene
{
    public const string Name = SceneNames.CharacterStudio;

    /// <summary>Each model's distance from the middle, metres: the scientist's coat and both pairs of arms clear of each other.</summary>
    public const float Apart = 0.42f;

    public static void Build(Runtime rt)
    {
        var camGo = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 30f;
        cam.nearClipPlane = 0.05f;
        cam.backgroundColor = new Color(0.22f, 0.24f, 0.3f);
        camGo.transform.position = new Vector3(0, 1.62f, 3.4f);
        camGo.transform.LookAt(new Vector3(0, 1.45f, 0));
        camGo.AddComponent<StudioFit>();

        var agent = new GameObject(rt, "Agent Spawner", null);
        agent.transform.position = new Vector3(Apart, 0, 0);
        agent.transform.rotation = MathX.Euler(0, -10, 0);
        var a = agent.AddComponent<InstantiateCode>();
        a.prefabObject = CharacterModels.Agent;
        a.skinType = CharacterOptions.SkinType.Tanned;
        a.eyeColor = CharacterOptions.EyeColor.Green;
        a.topColors = CharacterOptions.TopColors.Blue;
        a.hairType = CharacterOptions.HairType.Medium;
        a.hairColor = CharacterOptions.HairColor.Red;

        var sci = new GameObject(rt, "Scientist Spawner", null);
        sci.transform.position = new Vector3(-Apart, 0, 0);
        sci.transform.rotation = MathX.Euler(0, 10, 0);
        var s = sci.AddComponent<SciManInstantiate>();
        s.sciMan = CharacterModels.Scientist;
        s.hair = Hair.HairB;
        s.hairCol = HairColor.Gray;
        s.eyeCol = EyeColor.Blue;
        s.glasses = true;
        s.tie = true;
        s.tieCol = TieColor.Red;

        var key = new GameObject(rt, "Key Light", null);
        key.transform.position = new Vector3(1.5f, 3, 3);
        key.transform.LookAt(new Vector3(0, 1.5f, 0));
        key.AddComponent<Light>().intensity = 1.1f;
        var fill = new GameObject(rt, "Fill Light", null);
        fill.transform.position = new Vector3(-1.2f, 1.8f, 1.4f);
        var l = fill.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = new Color(0.65f, 0.75f, 1f);
        l.intensity = 0.7f;
        l.range = 4f;
    }
}

/// <summary>Steps the studio's camera back along its line of sight on a narrow window, so both models stay whole side by side.</summary>
public sealed class StudioFit : Component
{
    /// <summary>Half the width kept in view at the models, metres.</summary>
    public const float HalfWidth = 0.85f;
    private Vector3 _home, _target;

    protected override void Start()
    {
        _home = transform.position;
        _target = new Vector3(0, 1.45f, 0);
    }

    protected override void LateUpdate()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        float tan = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad) * cam.aspect;
        var toHome = _home - _target;
        float away = MathF.Max(toHome.Length(), HalfWidth / MathF.Max(0.05f, tan));
        transform.position = _target + Vector3.Normalize(toHome) * away;
        transform.LookAt(_target);
    }
}

