using System.Collections;
using Quellspire.Engine;

namespace Quellspire.Game.AR;

/// <summary>
/// The photo button on the overlay: a press hides the overlay for one frame, copies that frame (the
/// camera view and the 3D content) into an image of the screen's size and saves it as a PNG in the
/// gallery album "Quellspire"; the overlay then shows again, with a word on how the save went.
/// </summary>
public sealed class CameraButton : Component
{
    public const string StoragePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string Album = "Quellspire";
    public const string FileName = "Screenshot.png";
    public const int ExitBuildIndex = 9;
    public const string SavedText = "Saved to your pictures", FailedText = "The picture could not be saved";
    public const string SavedTextFr = "Enregistrée dans vos images", FailedTextFr = "La photo n’a pas pu être enregistrée";

    public CanvasGroup? canvasGroup;
    /// <summary>Tells the player how the last save went (optional).</summary>
    public Text? status;
    /// <summary>A white cover on the overlay that flashes once the picture is taken (optional).</summary>
    public Image? flash;
    public const float FlashSeconds = 0.4f;
    /// <summary>The last save's outcome and path (or reason).</summary>
    public bool lastSaved;
    public string lastDetail = "";
    public int saves;

    protected override void Start()
    {
        canvasGroup = GetComponent<CanvasGroup>();
        var permissions = runtime.Services.Permissions;
        if (!permissions.HasUserAuthorizedPermission(StoragePermission)) permissions.RequestUserPermission(StoragePermission);
    }

    /// <summary>Bound to the capture button.</summary>
    public void ButtonPress() => StartCoroutine(TakeScreenshotAndSave());

    public IEnumerator TakeScreenshotAndSave()
    {
        if (canvasGroup != null) canvasGroup.alpha = 0;
        yield return WaitForEndOfFrame.Instance;
        var image = new Texture2D(Screen.width, Screen.height) { name = "Screenshot" };
        var screen = runtime.Services.ScreenCapture?.ReadScreen();
        if (screen != null) CopyScreen(screen, image);
        image.Apply();
        bool ok;
        string detail;
        var gallery = runtime.Services.Gallery;
        if (gallery == null) { ok = false; detail = "no picture gallery on this device"; }
        else
        {
            try { ok = gallery.SaveImage(ImageConversion.EncodeToPNG(image), Album, FileName, out detail); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { ok = false; detail = ex.Message; }
        }
        MediaSaved(ok, detail);
        if (canvasGroup != null) canvasGroup.alpha = 1;
        if (flash != null)
        {
            var f = flash;
            f.color = f.color with { a = 0.85f };
            runtime.Tweens.Cancel(f);
            runtime.Tweens.To(f, () => f.color.a, a => f.color = f.color with { a = a }, 0f, FlashSeconds);
        }
    }

    /// <summary>The screen rectangle from (0, 0) of the screen's size, opaque.</summary>
    private static void CopyScreen(Texture2D screen, Texture2D image)
    {
        int w = Math.Min(screen.width, image.width), h = Math.Min(screen.height, image.height);
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(screen.pixels, y * screen.width * 4, image.pixels, y * image.width * 4, w * 4);
        for (int i = 3; i < image.pixels.Length; i += 4) image.pixels[i] = 255;
    }

    private void MediaSaved(bool success, string path)
    {
        lastSaved = success;
        lastDetail = path;
        if (success) saves++;
        var line = $"Media save result: {(success ? "True" : "False")} {path}";
        if (success) Debug.Log(line); else Debug.Warning(line);
        bool fr = Session.Data.Data.languageSelected == Session.Data.Data.fr;
        if (status != null) status.text = success ? (fr ? SavedTextFr : SavedText) : (fr ? FailedTextFr : FailedText);
    }

    /// <summary>Bound to the exit button: the scene at build index 9.</summary>
    public void exitButton() => SceneManager.LoadScene(ExitBuildIndex);
}
