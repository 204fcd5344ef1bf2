/*
 * Turns appearance numbers into a dressed model by indexing the tables of the SciManAssetsList on
 * the same object. charCustomize first puts materials on the parts through Dress, then switches
 * parts on and off, and last colours the skin of the chosen face. Calling it again replaces the
 * earlier look.
 */
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Customization;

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

    public void charCustomize(int faceTy, int skinTy, int eyeCo, bool glassesTy, int hairTy, int hairCo, bool tieTy, int tieCo, int pantsCo, int shoesCo, int coatCo)
    {
        assetsList = GetComponent<SciManAssetsList>();
        var a = assetsList!;
        // The table is indexed before Dress checks for null, so an out-of-range number throws even
        // when the part is missing.
        Dress(a.CoatObj, a.CoatMaterials[coatCo]);
        Dress(a.EyeObj, a.Eye_Materials[eyeCo]);
        Dress(a.TieObj, a.TieMaterials[tieCo]);
        Dress(a.PantsObj, a.PantsMaterials[pantsCo]);
        Dress(a.ShoesObj, a.ShoesMaterials[shoesCo]);
        var hairTables = a.HairMaterialsByStyle;
        // Colours the hair of all styles, hidden ones included; k picks the style's table and
        // hairCo the entry in it.
        for (int k = 0; k < a.HairObjects.Length && k < hairTables.Length; k++) Dress(a.HairObjects[k], hairTables[k][hairCo]);

        a.TieObj?.SetActive(false);
        // Hiding all styles before showing one clears whatever an earlier call left active.
        foreach (var h in a.HairObjects) h?.SetActive(false);
        a.HairObjects[hairTy]?.SetActive(true);
        foreach (var g in a.GlassesObjects) g?.SetActive(false);
        if (glassesTy) a.GlassesObjects[faceTy]?.SetActive(true);
        if (tieTy) a.TieObj?.SetActive(true);
        foreach (var f in a.FaceObjects) f?.SetActive(false);
        var face = a.FaceObjects[faceTy];
        face?.SetActive(true);

        if (face == null) return;
        // Only direct children whose names start with a capital F take the skin material, which
        // includes the "FLids" eyelids.
        foreach (var child in face.transform.children)
            if (child.gameObject.name.StartsWith('F') && child.gameObject.GetComponent<Renderer>() is { } r)
                r.sharedMaterial = a.Skin_Materials[skinTy]!;
    }

    /// <summary>The material goes on the renderer of every direct child of the part.</summary>
    internal static void Dress(GameObject? part, Material? material)
    {
        // A missing part or an empty table slot leaves the current materials in place.
        if (part == null || material == null) return;
        foreach (var child in part.transform.children)
            if (child.gameObject.GetComponent<Renderer>() is { } r) r.sharedMaterial = material;
    }
}
