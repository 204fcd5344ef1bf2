using System.Collections;
using Quellspire.Engine;
using Quellspire.Game.Dialog;

namespace Quellspire.Game.Effects;

/// <summary>
/// Shows a rich text one more character every 0.05 s. The first tap (<see cref="skipText"/>) shows
/// all of it; the next one loads <see cref="nextSceneName"/>.
/// </summary>
public sealed class TeleType : Component
{
    public const float CharacterInterval = 0.05f;

    public AudioManager? am;
    public Text? richText;
    public bool audioTripped;
    public string nextSceneName = "";
    public bool textSkipped;

    protected override void Start() => StartCoroutine(Reveal());

    private IEnumerator Reveal()
    {
        if (richText == null) yield break;
        richText.ForceMeshUpdate();
        int total = richText.textInfo.characterCount;
        int counter = 0;
        while (true)
        {
            if (textSkipped) yield break;
            richText.maxVisibleCharacters = counter;
            if (counter >= total) yield break;
            counter++;
            yield return new WaitForSeconds(CharacterInterval);
        }
    }

    /// <summary>Bound to the tap area: shows everything, and on a later tap goes on.</summary>
    public void skipText()
    {
        if (textSkipped)
        {
            NextScene();
            return;
        }
        textSkipped = true;
        if (richText != null) richText.maxVisibleCharacters = richText.textInfo.characterCount;
    }

    public void NextScene() => SceneManager.LoadScene(nextSceneName);
}
