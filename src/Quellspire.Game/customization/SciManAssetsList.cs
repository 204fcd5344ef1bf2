/*
 * Holds the scientist's part objects and the materials they can wear, in arrays whose positions
 * are the appearance numbers. SciManCustomize reads them to dress the model, and ShownFaceBlink
 * scans the faces for the active one.
 */
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Customization;

/// <summary>The scientist model's parts and material tables.</summary>
public sealed class SciManAssetsList : Component
{
    public GameObject?[] FaceObjects = new GameObject?[5];
    public GameObject?[] HairObjects = new GameObject?[9];
    /// <summary>
    /// Indexed by face number: face 2 wears GlassesObjects[2], so the order must match FaceObjects.
    /// </summary>
    public GameObject?[] GlassesObjects = new GameObject?[5];
    public GameObject? EyeObj, CoatObj, PantsObj, ShoesObj, TieObj;
    public Material?[] Skin_Materials = new Material?[5];
    public Material?[] Eye_Materials = new Material?[6];
    /// <summary>
    /// Each array serves one hair style and is indexed by hair colour: style 2 in colour 3 uses
    /// HairC_Materials[3].
    /// </summary>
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
