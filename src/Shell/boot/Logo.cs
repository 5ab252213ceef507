using System.Collections;
using Kiln;
using Kiln.UI;
using Shell.Resources;
using Shell.Services;

namespace Shell.Boot;

/// <summary>
/// The first scene's component: prepares the debug console, starts the built-in store, fades the logo out after
/// 2.5 s over 1 s and loads the boot scene after 3.5 s.
/// </summary>
public class Logo : ScriptBehaviour
{
    /// <summary>The logo picture to fade (any graphic); null fades nothing.</summary>
    public Graphic? logo;

    public const float FadeStart = 2.5f;
    public const float FadeTime = 1f;
    public const float SceneTime = 3.5f;

    protected override void Start()
    {
        OutPutPanel.ins.PreLoadUIRes();
        OutPutPanel.ins.Register();
        BuildinAssetManager.Load();
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        var start = Time.realtimeSinceStartup;
        yield return new WaitForSecondsRealtime(FadeStart);
        if (logo != null)
        {
            var from = logo.color;
            for (var t = 0f; t < FadeTime; t = Time.realtimeSinceStartup - start - FadeStart)
            {
                if (logo == null) break;
                logo.color = new Color(from.r, from.g, from.b, from.a * (1f - t / FadeTime));
                yield return null;
            }

            if (logo != null) logo.color = new Color(from.r, from.g, from.b, 0f);
        }

        var left = SceneTime - (Time.realtimeSinceStartup - start);
        if (left > 0) yield return new WaitForSecondsRealtime(left);
        SceneManager.LoadScene(root.BootSceneName);
    }
}
