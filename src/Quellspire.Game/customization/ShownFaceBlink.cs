/*
 * Points the BlinkController on the same object at the eyelids of the active face. It checks on
 * each update, so a face switched by charCustomize is picked up without a call from there.
 */
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Customization;

/// <summary>Keeps the scientist's blink on the eyelids ("FLids") of the face he shows.</summary>
public sealed class ShownFaceBlink : Component
{
    private BlinkController? _blink;
    private SciManAssetsList? _assets;

    protected override void Awake()
    {
        _blink = GetComponent<BlinkController>();
        _assets = GetComponent<SciManAssetsList>();
    }

    protected override void Update()
    {
        if (_blink == null || _assets == null) return;
        foreach (var face in _assets.FaceObjects)
        {
            if (face is not { activeSelf: true }) continue;
            var t = face.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                // Assigns only when the eyelids differ from the current target.
                if (child.name == "FLids" && child != _blink.faceType) _blink.faceType = child;
            }
            // Stops at the first active face, even if it has no "FLids" child.
            return;
        }
    }
}
