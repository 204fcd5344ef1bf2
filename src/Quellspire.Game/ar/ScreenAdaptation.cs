using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.AR;

/// <summary>Shrinks a panel, its grid cells and its direct children when the phone is held landscape-left.</summary>
public sealed class AdaptiveScaler : Component
{
    public Vector2 baselineSize = new(828, 1792);
    public Vector2 screenSize;

    protected override void Start() => CheckScreenOrientation();

    public void CheckScreenOrientation()
    {
        screenSize = new Vector2(Screen.width, Screen.height);
        if (Screen.orientation == ScreenOrientation.LandscapeLeft) ScaleForOrientation(true);
    }

    public void ScaleForOrientation(bool landscape)
    {
        if (!landscape || screenSize.X <= 0) return;
        float r = screenSize.Y / screenSize.X;
        if (gameObject.rectTransform is { } own) own.sizeDelta *= r;
        if (GetComponent<GridLayoutGroup>() is { } grid) grid.cellSize *= r;
        foreach (var child in transform.children)
        {
            if (child is not RectTransform rt) continue;
            rt.sizeDelta *= r;
            Debug.Log(child.name + " has been scaled");
        }
    }
}

/// <summary>The position and scale of a UI element as fractions of the screen.</summary>
public static class UIOrientation
{
    public static Vector2 FindPositionPercentages(Transform element)
    {
        var screen = element.gameObject.runtime.Screen;
        return new(element.position.X / screen.width, element.position.Y / screen.height);
    }

    public static Vector2 ReScaleUIElements(Transform element)
    {
        var screen = element.gameObject.runtime.Screen;
        return new(element.localScale.X / screen.width, element.localScale.Y / screen.height);
    }
}

/// <summary>Shifts its button children once at start, by a part of their width (and height, when not portrait).</summary>
public sealed class UIChildScaler : Component
{
    public float newXPosition, newYPosition;

    protected override void Start() => AlignChildren();

    public void AlignChildren()
    {
        foreach (var child in transform.children)
        {
            if (child.gameObject.GetComponent<Button>() == null || child is not RectTransform rt) continue;
            var f = UIOrientation.FindPositionPercentages(child);
            newXPosition = f.X;
            newYPosition = f.Y;
            float x = newXPosition * Screen.width, y = newYPosition * Screen.height;
            var size = rt.rect.size;
            child.position = Screen.orientation == ScreenOrientation.Portrait
                ? new Vector3(x + 0.1f * size.X, y, 0)
                : new Vector3(x + 0.5f * size.X, y + 0.5f * size.Y, 0);
        }
    }
}

/// <summary>Opens a panel by scaling it up with its curve, or closes it by scaling it to nothing.</summary>
public sealed class UniformScale : Component
{
    public float scaleTime = 0.4f;
    public AnimationCurve? curve;
    public float openDelay;
    public float closeDelay;
    public bool playOnStart;

    protected override void Start()
    {
        if (playOnStart) Scale(false);
    }

    public void Scale(bool enabled)
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        runtime.Tweens.Cancel(transform);
        if (enabled) runtime.Tweens.Scale(transform, Vector3.Zero, scaleTime * 0.5f).SetDelay(closeDelay);
        else
        {
            var t = runtime.Tweens.Scale(transform, new Vector3(1, 1, 0), scaleTime).SetDelay(openDelay);
            if (curve != null) t.SetEase(curve);
        }
    }
}

/// <summary>Gives its world-space canvas the main camera and hides itself until someone needs the panel.</summary>
public sealed class AttachToCamera : Component
{
    public Canvas? canvas;

    protected override void Start()
    {
        canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.worldCamera = runtime.MainCamera;
        gameObject.SetActive(false);
    }

    public void CloseCanvas() => gameObject.SetActive(false);
}

/// <summary>Keeps the object turned the way the main camera looks.</summary>
public sealed class LookAtCam : Component
{
    public Transform? cam;

    protected override void Start() => cam = runtime.MainCamera?.transform;

    protected override void Update()
    {
        if (cam == null) return;
        transform.LookAt(transform.position + cam.forward, cam.up);
    }
}
