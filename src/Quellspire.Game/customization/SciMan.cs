/*
 * Turns a scientist's appearance, held as plain numbers, into visible parts and assigned materials
 * on his model. The numbers index the tables in SciManAssetsList, which must sit on the same
 * object as SciManCustomize. charCustomize does the work, called by SciManInstantiate for a copy
 * it spawns and by ScientistLook.ApplyTo for the player's chosen look. ShownFaceBlink polls which
 * face is active, so a change of face needs no call to it. SetCharacter stands apart and only
 * records which character was picked.
 */
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Customization;

/// <summary>
/// The number selects both the face and the glasses that go with it, so both tables must keep this
/// order.
/// </summary>
public enum FaceType { FaceA = 0, FaceB = 1, FaceC = 2, FaceD = 3, FaceE = 4 }
public enum SkinType { SkinA = 0, SkinB = 1, SkinC = 2, SkinD = 3, SkinE = 4 }
public enum EyeColor { Brown = 0, Blue = 1, Green = 2, Black = 3, Gray = 4, LightBrown = 5 }
/// <summary>
/// The number selects the hair object and, through HairMaterialsByStyle, its row of colours. A new
/// style needs an entry in both and a higher count in ScientistControls.
/// </summary>
public enum Hair { HairA = 0, HairB = 1, HairC = 2, HairD = 3, HairE = 4, HairF = 5, HairG = 6, HairH = 7, HairI = 8 }
public enum HairColor { Blond = 0, Brown = 1, Gray = 2, Brunete = 3, Black = 4 }
public enum CoatColor { White = 0, Blue = 1, Gray = 2 }
public enum TieColor { Black = 0, Red = 1, Blue = 2, RedBlue = 3, Purple = 4 }
public enum PantsColor { Black = 0, Charcoal = 1, Navy = 2, Grey = 3, LightGray = 4, White = 5, Vintage = 6, Blue = 7, Tan = 8, Brown = 9 }
public enum ShoesColor { Black = 0, Brown = 1, RedBrown = 2, White = 3 }

/// <summary>The scientist model's parts and material tables.</summary>
public sealed class SciManAssetsList : Component
{
    public GameObject?[] FaceObjects = new GameObject?[5];
    public GameObject?[] HairObjects = new GameObject?[9];
    /// <summary>
    /// Indexed by face, not by a style of glasses: face 2 with glasses on shows entry 2.
    /// </summary>
    public GameObject?[] GlassesObjects = new GameObject?[5];
    public GameObject? EyeObj, CoatObj, PantsObj, ShoesObj, TieObj;
    public Material?[] Skin_Materials = new Material?[5];
    public Material?[] Eye_Materials = new Material?[6];
    public Material?[] HairA_Materials = new Material?[5], HairB_Materials = new Material?[5], HairC_Materials = new Material?[5],
        HairD_Materials = new Material?[5], HairE_Materials = new Material?[5], HairF_Materials = new Material?[5],
        HairG_Materials = new Material?[5], HairH_Materials = new Material?[5], HairI_Materials = new Material?[5];
    public Material?[] CoatMaterials = new Material?[3];
    public Material?[] PantsMaterials = new Material?[10];
    public Material?[] ShoesMaterials = new Material?[4];
    public Material?[] TieMaterials = new Material?[10];

    /// <summary>The hair arrays by style, A for style 0 … I for style 8.</summary>
    public Material?[][] HairMaterialsByStyle =>
        [HairA_Materials, HairB_Materials, HairC_Materials, HairD_Materials, HairE_Materials, HairF_Materials, HairG_Materials, HairH_Materials, HairI_Materials];
}

/// <summary>Applies an appearance to the scientist model it sits on.</summary>
public sealed class SciManCustomize : Component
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
    public SciManAssetsList? assetsList;

    /// <summary>
    /// Most arguments are ints in a row, so the compiler won't catch two swapped ones; note that
    /// coat comes last. Values are used directly as indexes, and one outside its table throws.
    /// </summary>
    public void charCustomize(int faceTy, int skinTy, int eyeCo, bool glassesTy, int hairTy, int hairCo, bool tieTy, int tieCo, int pantsCo, int shoesCo, int coatCo)
    {
        assetsList = GetComponent<SciManAssetsList>();
        var a = assetsList!;
        // These colour lookups run before any part is shown or hidden, so a bad index here throws
        // with the visible parts unchanged.
        Dress(a.CoatObj, a.CoatMaterials[coatCo]);
        Dress(a.EyeObj, a.Eye_Materials[eyeCo]);
        Dress(a.TieObj, a.TieMaterials[tieCo]);
        Dress(a.PantsObj, a.PantsMaterials[pantsCo]);
        Dress(a.ShoesObj, a.ShoesMaterials[shoesCo]);
        var hairTables = a.HairMaterialsByStyle;
        // Colours every style, hidden ones included. With hairCo 2, each style takes entry 2 of
        // its own table.
        for (int k = 0; k < a.HairObjects.Length && k < hairTables.Length; k++) Dress(a.HairObjects[k], hairTables[k][hairCo]);

        // Optional parts are hidden first and then shown as asked, so a repeated call leaves
        // nothing over from the previous look.
        a.TieObj?.SetActive(false);
        foreach (var h in a.HairObjects) h?.SetActive(false);
        a.HairObjects[hairTy]?.SetActive(true);
        foreach (var g in a.GlassesObjects) g?.SetActive(false);
        if (glassesTy) a.GlassesObjects[faceTy]?.SetActive(true);
        if (tieTy) a.TieObj?.SetActive(true);
        foreach (var f in a.FaceObjects) f?.SetActive(false);
        var face = a.FaceObjects[faceTy];
        face?.SetActive(true);

        // With an empty face slot the skin step is skipped, but everything applied above stays.
        if (face == null) return;
        // Only direct children whose names start with a capital F take the skin material. That
        // includes the "FLids" eyelids, so renaming face parts changes what gets coloured.
        foreach (var child in face.transform.children)
            if (child.gameObject.name.StartsWith('F') && child.gameObject.GetComponent<Renderer>() is { } r)
                r.sharedMaterial = a.Skin_Materials[skinTy]!;
    }

    /// <summary>The material goes on the renderer of every direct child of the part.</summary>
    internal static void Dress(GameObject? part, Material? material)
    {
        // An empty material slot leaves the part with the material it already had.
        if (part == null || material == null) return;
        foreach (var child in part.transform.children)
            if (child.gameObject.GetComponent<Renderer>() is { } r) r.sharedMaterial = material;
    }
}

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

    /// <summary>
    /// The enum fields are the input; the matching number fields are overwritten from them here, so
    /// values set there beforehand are lost.
    /// </summary>
    protected override void Start()
    {
        if (sciMan == null) { Debug.Error("SciManInstantiate: no scientist template; nothing is spawned."); return; }
        spawned = Instantiate(sciMan, transform.position, transform.rotation);
        faceT = (int)faceType; skinT = (int)skinType; eyeC = (int)eyeCol; hairT = (int)hair; hairC = (int)hairCol;
        glassesT = glasses; coatC = (int)coatCol; tieT = tie; tieC = (int)tieCol; pantsC = (int)pantsCol; shoesC = (int)shoesCol;
        // A copy without SciManCustomize is still spawned and kept, just not dressed.
        spawned.GetComponent<SciManCustomize>()?.charCustomize(faceT, skinT, eyeC, glassesT, hairT, hairC, tieT, tieC, pantsC, shoesC, coatC);
    }
}

/// <summary>The character choice, bound to the character buttons of a selection screen.</summary>
public sealed class SetCharacter : Component
{
    /// <summary>
    /// Stores the index unchecked, in the order of ChosenLooks: 0 for the agent, 1 for the
    /// scientist. CharacterSelectController.Choose calls this before it loads the next scene.
    /// </summary>
    public void SelectCharacter(int character) => Data.characterChoice = character;
}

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
        // Both components are looked up once in Awake; if either was absent then, this does
        // nothing.
        if (_blink == null || _assets == null) return;
        foreach (var face in _assets.FaceObjects)
        {
            if (face is not { activeSelf: true }) continue;
            var t = face.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                // Assigns only when the target differs, so the blink is not rewritten each frame
                // while the same face stays shown.
                if (child.name == "FLids" && child != _blink.faceType) _blink.faceType = child;
            }
            // Stops at the first active face, even if it has no "FLids" child; the blink then
            // keeps its earlier target.
            return;
        }
    }
}
