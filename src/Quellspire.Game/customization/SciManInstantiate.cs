/*
 * Spawns the scientist template at this object's position and rotation when it starts, then
 * dresses the copy. The look set in the enum and bool fields is copied into the int and T-suffixed
 * fields, which are passed to the copy's SciManCustomize.
 */
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Customization;

/// <summary>Spawner: makes a copy of the scientist at its own place and dresses it.</summary>
public sealed class SciManInstantiate : Component
{
    public FaceType faceType;
    public SkinType skinType;
    public EyeColor eyeCol;
    public Hair hair;
    public HairColor hairCol;
    public CoatColor coatCol;
    public TieColor tieCol;
    public PantsColor pantsCol;
    public ShoesColor shoesCol;
    public bool glasses;
    public bool tie;
    public int faceT, skinT, eyeC, hairT, hairC, coatC, tieC, pantsC, shoesC;
    public bool glassesT, tieT;
    public Template? sciMan;
    /// <summary>The copy made at start.</summary>
    public GameObject? spawned;

    protected override void Start()
    {
        if (sciMan == null) { Debug.Error("SciManInstantiate: no scientist template; nothing is spawned."); return; }
        spawned = Instantiate(sciMan, transform.position, transform.rotation);
        // Overwrites any values already in these fields; for example, HairC becomes hairT 2, which
        // selects HairObjects[2].
        faceT = (int)faceType; skinT = (int)skinType; eyeC = (int)eyeCol; hairT = (int)hair; hairC = (int)hairCol;
        glassesT = glasses; coatC = (int)coatCol; tieT = tie; tieC = (int)tieCol; pantsC = (int)pantsCol; shoesC = (int)shoesCol;
        // Arguments are positional and mostly ints, with the coat last, so a swapped pair would
        // still compile.
        spawned.GetComponent<SciManCustomize>()?.charCustomize(faceT, skinT, eyeC, glassesT, hairT, hairC, tieT, tieC, pantsC, shoesC, coatC);
    }
}
