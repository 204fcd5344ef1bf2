/*
 * Dresses the second character from numbered options and makes her eyes blink. The spawner's Start
 * makes a copy of its template, turns its option enums into integers and passes them to
 * charCustomize on that copy. charCustomize uses the integers as positions in the MaterialsList
 * arrays, shows the chosen face and hair, sets the materials and points BlinkController at the
 * chosen face's eyelids. BlinkController then works from Update: it counts down, closes the lids
 * and rearms itself through a coroutine. Option values and array positions must therefore stay in
 * step.
 */
using System.Collections;
using Quellspire.Engine;

namespace Quellspire.Game.Customization;

/// <summary>The options of the second character; the spawner declares the same names and values.</summary>
public static class CharacterOptions
{
    /// <summary>
    /// The numbers of these enums are array positions in MaterialsList, so reordering values means
    /// reordering the tables too: HairType 1 picks hairMainObjects[1] and the second entry of
    /// HairStyles.
    /// </summary>
    public enum FaceType { FaceA = 0, FaceB = 1, FaceC = 2, FaceD = 3, FaceE = 4 }
    public enum SkinType { Pale = 0, Old = 1, Tanned = 2, White = 3, Black = 4, DarkBrown = 5, DarkerOld = 6 }
    public enum EyeColor { Brown = 0, Blue = 1, Green = 2, Black = 3, DarkBlue = 4, LightBrown = 5 }
    public enum TopColors { WhiteBlue = 0, Blue = 1, Grey = 2, WhitePurple = 3 }
    public enum BottomColors { White = 0, Gray = 1, Blue = 2, Purple = 3 }
    public enum HairType { Medium = 0, PonyTail = 1, FrenchRoll = 2, Short = 3, Bun = 4 }
    public enum HairColor { Blond = 0, White = 1, Dark = 2, Red = 3, Brown = 4 }
}

/// <summary>The second character's parts and material tables.</summary>
public sealed class MaterialsList : Component
{
    public GameObject?[] faceType = new GameObject?[5];
    /// <summary>
    /// Runs parallel to faceType, as charCustomize reads both at the same index. An entry is the
    /// object that carries the eyelids' SkinnedMeshRenderer.
    /// </summary>
    public GameObject?[] faceMorphObject = new GameObject?[5];
    /// <summary>
    /// Indexed by SkinType, which runs from 0 to 6; the agent's builder puts a seven-entry array in
    /// place of this one, which makes DarkerOld a valid index.
    /// </summary>
    public Material?[] skin_Materials = new Material?[6];
    public GameObject? eyes_Object;
    public Material?[] eyeColors = new Material?[6];
    public GameObject? TopObject;
    public Material?[] TopMaterials = new Material?[4];
    public GameObject? BottomObject;
    public Material?[] BottomMaterials = new Material?[4];
    public GameObject?[] hairMainObjects = new GameObject?[5];
    /// <summary>
    /// Position is the HairColor value in both tables of a style, so colour 3 must be the same hue
    /// in the main and the fade table.
    /// </summary>
    public Material?[] hairA_Materials = new Material?[5], hairA_FadeMaterials = new Material?[5];
    public GameObject? HairA_FadeObject;
    public Material?[] hairB_Materials = new Material?[5], hairB_FadeMaterials = new Material?[5];
    public GameObject? HairB_FadeObject;
    public Material?[] hairC_Materials = new Material?[5], hairC_FadeMaterials = new Material?[5];
    public GameObject? HairC_FadeObject;
    public Material?[] hairD_Materials = new Material?[5], hairD_FadeMaterials = new Material?[5];
    public GameObject? HairD_FadeObject;
    public Material?[] hairE_Materials = new Material?[5], hairE_FadeMaterials = new Material?[5];
    public GameObject? HairE_FadeObject;

    /// <summary>Each hair style's colour tables and fade mesh, style 0 first.</summary>
    public (Material?[] main, Material?[] fade, GameObject? fadeObject)[] HairStyles =>
    [
        (hairA_Materials, hairA_FadeMaterials, HairA_FadeObject), (hairB_Materials, hairB_FadeMaterials, HairB_FadeObject),
        (hairC_Materials, hairC_FadeMaterials, HairC_FadeObject), (hairD_Materials, hairD_FadeMaterials, HairD_FadeObject),
        (hairE_Materials, hairE_FadeMaterials, HairE_FadeObject),
    ];
}

/// <summary>Applies an appearance to the second character; blinking follows the chosen face.</summary>
public sealed class CharacterCustomize : Component
{
    public CharacterOptions.FaceType faceType;
    public CharacterOptions.SkinType skinType;
    public CharacterOptions.EyeColor eyeColor;
    public CharacterOptions.TopColors topColors;
    public CharacterOptions.BottomColors btmColors;
    public CharacterOptions.HairType hairType;
    public CharacterOptions.HairColor hairColor;
    public int faceTyp, skinTyp, eyeCol, topCol, btmCol, hairTyp, hairCol;
    public MaterialsList? materialsList;
    public BlinkController? blinkScript;

    /// <summary>
    /// The arguments are array positions and must lie within their arrays, or the indexing throws.
    /// Since they are plain integers, a swapped pair compiles without complaint. A MaterialsList
    /// must sit on the same object.
    /// </summary>
    public void charCustomize(int face, int eye, int top, int bottom, int hairT, int hairC, int skinT)
    {
        materialsList = GetComponent<MaterialsList>();
        blinkScript = GetComponent<BlinkController>();
        var m = materialsList!;
        foreach (var f in m.faceType) f?.SetActive(false);
        m.faceType[face]?.SetActive(true);
        // The blinker gets the eyelid object rather than the face itself, because it looks for the
        // skinned renderer directly on the object it is given.
        if (blinkScript != null) blinkScript.faceType = m.faceMorphObject[face];
        SciManCustomize.Dress(m.faceType[face], m.skin_Materials[skinT]);
        // Every style takes the chosen colour (the one worn and the others, should the style change later).
        var styles = m.HairStyles;
        for (int k = 0; k < m.hairMainObjects.Length && k < styles.Length; k++)
        {
            var (main, fades, fadeObject) = styles[k];
            // A colour outside a style's table skips that style, which keeps the materials it had.
            if (hairC < 0 || hairC >= main.Length) continue;
            SciManCustomize.Dress(m.hairMainObjects[k], main[hairC]);
            if (fadeObject?.GetComponent<Renderer>() is { } fade && hairC < fades.Length && fades[hairC] is { } fm) fade.sharedMaterial = fm;
        }
        // Hiding the whole row before showing one style leaves a single style visible, whichever
        // was worn before.
        foreach (var h in m.hairMainObjects) h?.SetActive(false);
        m.hairMainObjects[hairT]?.SetActive(true);
        SciManCustomize.Dress(m.TopObject, m.TopMaterials[top]);
        SciManCustomize.Dress(m.BottomObject, m.BottomMaterials[bottom]);
        SciManCustomize.Dress(m.eyes_Object, m.eyeColors[eye]);
    }
}

/// <summary>Closes and opens the eyes on blend shape 0 of the face mesh at randomised intervals.</summary>
public sealed class BlinkController : Component
{
    public GameObject? faceType;
    public SkinnedMeshRenderer? skinnedMeshRenderer;
    public float timeBetweenBlinks = 3f;
    /// <summary>
    /// The base interval, taken from timeBetweenBlinks at Start; the other field is the running
    /// countdown, so later changes to that one do not alter the rhythm.
    /// </summary>
    public float initialScoredTime;
    public float blendshapeWeight;
    public bool blinked;
    public bool isDead;
    public float blinkAcceleration = 700f;
    public float maxBlendshapeWeight = 100f;

    protected override void Start()
    {
        skinnedMeshRenderer = faceType?.GetComponent<SkinnedMeshRenderer>();
        initialScoredTime = timeBetweenBlinks;
    }

    protected override void Update()
    {
        if (isDead) Face()?.SetBlendShapeWeight(0, 100f);
        else timeBetweenBlinks -= Time.deltaTime;
        // Blink runs once a frame while the countdown is spent. Setting blinked at full closure
        // stops it until ResetBlink makes the countdown positive again, and the next line then
        // clears the flag.
        if (timeBetweenBlinks <= 0 && !blinked) Blink();
        if (timeBetweenBlinks > 0) blinked = false;
    }

    public void Blink()
    {
        // The speed is in weight units per second. At 60 frames a second a step is about 11.7, so
        // the ninth call reaches about 105, and the tenth takes the other branch and opens the
        // eyes at once.
        if (blendshapeWeight < maxBlendshapeWeight) blendshapeWeight += blinkAcceleration * Time.deltaTime;
        else
        {
            blendshapeWeight = 0;
            blinked = true;
            StartCoroutine(ResetBlink());
        }
        Face()?.SetBlendShapeWeight(0, blendshapeWeight);
    }

    /// <summary>
    /// Looked up on each use, since charCustomize can point faceType at another face's lids after
    /// Start has run.
    /// </summary>
    private SkinnedMeshRenderer? Face() => faceType?.GetComponent<SkinnedMeshRenderer>();

    public IEnumerator ResetBlink()
    {
        yield return new WaitForSeconds(0.95f);
        Face()?.SetBlendShapeWeight(0, 0);
        // Varies the base by up to one second either way: 3 gives 2 to 4. A base above 1 keeps the
        // result positive, which Update needs to clear blinked.
        timeBetweenBlinks = initialScoredTime - Random.Range(-1f, 1f);
    }
}

/// <summary>Spawner of the second character: a copy at its own place, dressed with its seven options.</summary>
public sealed class InstantiateCode : Component
{
    public int hairCol, hairTyp, faceTyp, eyeCol, topCol, btmCol, skinTyp;
    public Template? prefabObject;
    public CharacterOptions.FaceType faceType;
    public CharacterOptions.SkinType skinType;
    public CharacterOptions.EyeColor eyeColor;
    public CharacterOptions.TopColors topColors;
    public CharacterOptions.BottomColors btmColors;
    public CharacterOptions.HairType hairType;
    public CharacterOptions.HairColor hairColor;
    /// <summary>The copy made at start.</summary>
    public GameObject? spawned;

    protected override void Start()
    {
        if (prefabObject == null) { Debug.Error("InstantiateCode: no character template; nothing is spawned."); return; }
        spawned = Instantiate(prefabObject, transform.position, transform.rotation);
        // The integers are derived here from the enums, so values set in the integer fields
        // beforehand are overwritten.
        faceTyp = (int)faceType; eyeCol = (int)eyeColor; topCol = (int)topColors; btmCol = (int)btmColors;
        hairTyp = (int)hairType; hairCol = (int)hairColor; skinTyp = (int)skinType;
        spawned.GetComponent<CharacterCustomize>()?.charCustomize(faceTyp, eyeCol, topCol, btmCol, hairTyp, hairCol, skinTyp);
    }
}
