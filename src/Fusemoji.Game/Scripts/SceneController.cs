using System.Collections;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// Runs the start-up with its loading percentage and switches between the screens "Home", "Merge",
/// "Evolution" and "Guess". Every screen change goes through <see cref="LoadScene"/>.
/// </summary>
public class SceneController : Singleton<SceneController>
{
    internal Text? txtLoading;
    /// <summary>The start screen's progress bar fill; its width follows the percentage.</summary>
    internal RectTransform? loadingFill;
    /// <summary>Shown on the start screen when the built-in catalogue can't be loaded.</summary>
    internal Text? txtError;
    public float loadingTime = 8;
    private readonly Dictionary<string, Scene> scenes = new(StringComparer.Ordinal);
    // Screens whose unload has started and not finished: switching back to one of them must not make a
    // dying screen the active one (it would leave no screen at all when the unload completes).
    private readonly Dictionary<string, AsyncOperation> unloading = new(StringComparer.Ordinal);
    private readonly Dictionary<AsyncOperation, Scene?> dyingScenes = new();

    internal IReadOnlyDictionary<string, Scene> LoadedScenes => scenes;

    protected override void Start() => StartTask(IStartUp());

    private IEnumerator IStartUp()
    {
        yield return LoadSceneAsync(ScreenName.Home, false);
        yield return LoadSceneAsync(ScreenName.Merge, false);
        yield return Wait.Until(() => NoInternetConnection.Instance.haveInternet);
        if (loadingTime > 0)
        {
            var remaining = loadingTime;
            while (remaining > 0)
            {
                remaining -= Time.deltaTime;
                var percent = (int)((1 - remaining / loadingTime) * 100);
                if (txtLoading != null) txtLoading!.text = string.Format("Loading... ({0}%)", percent);
                SetBar(1 - remaining / loadingTime);
                yield return null;
            }
        }
        // A catalogue that can't be read would leave every game screen waiting forever: stay on the
        // start screen and say so instead.
        var data = DataManager.Instance;
        while (!data.initialized)
        {
            if (data.loadError is not null)
            {
                ShowLoadError(data.loadError);
                yield break;
            }
            yield return null;
        }
        SceneManager.UnloadSceneAsync(SceneManager.GetActiveScene()!);
    }

    private void SetBar(float fraction)
    {
        if (loadingFill is null) return;
        var f = Math.Clamp(fraction, 0f, 1f);
        loadingFill.anchorMax = new Vector2(f, loadingFill.anchorMax.y);
    }

    private void ShowLoadError(string message)
    {
        Log.Error("Start-up stopped: " + message);
        if (txtLoading != null) txtLoading!.text = "Something went wrong";
        if (txtError != null)
        {
            txtError!.text = "Fusemoji could not read its emoji catalogue, so it can't start.\nPlease reinstall the game.\n\n" + message;
            txtError.gameObject.SetActive(true);
        }
    }

    /// <summary>Switches to a screen; the switch completes over later frames.</summary>
    public void LoadScene(string sceneName)
    {
        NoInternetConnection.Instance.StartTask(NoInternetConnection.Instance.ICheckInternet());
        corvane.Singleton<AdsController>.Instance.ShowInterstitial(null);
        corvane.Singleton<AdsController>.Instance.RequestBanner();
        var active = SceneManager.GetActiveScene();
        if (active is not null) StartTask(UnloadSceneAsync(active.name));
        if (scenes.TryGetValue(sceneName, out var loaded) && !unloading.ContainsKey(sceneName))
        {
            SceneManager.SetActiveScene(loaded);
            SoundController.Instance.AssignAllTapSound();
        }
        else StartTask(LoadSceneAsync(sceneName, true));
    }

    public void UnloadScene(string sceneName) => StartTask(UnloadSceneAsync(sceneName));

    public IEnumerator LoadSceneAsync(string sceneName, bool setActiveScene)
    {
        // Back to a screen still being unloaded: it is loaded anew once it is gone.
        if (unloading.TryGetValue(sceneName, out var leaving))
        {
            if (!leaving.isDone) yield return leaving;
            Forget(sceneName, leaving);
        }
        var op = SceneManager.LoadSceneAsync(sceneName);
        if (!op.isDone) yield return op;
        if (scenes.ContainsKey(sceneName)) yield break;
        var scene = SceneManager.GetSceneByName(sceneName);
        if (scene is null || !scene.isLoaded) yield break;
        scenes[sceneName] = scene;
        SoundController.Instance.AssignAllTapSound();
        if (setActiveScene) SceneManager.SetActiveScene(scene);
    }

    public IEnumerator UnloadSceneAsync(string sceneName)
    {
        scenes.TryGetValue(sceneName, out var dying);
        var op = SceneManager.UnloadSceneAsync(sceneName);
        if (op is null) yield break;
        unloading[sceneName] = op;
        dyingScenes[op] = dying;
        SoundController.Instance.UnAssignAllTapSound();
        if (!op.isDone) yield return op;
        Forget(sceneName, op);
    }

    // Drops what an unload took, once: the name's record only while it is still the screen that went,
    // never one loaded anew under the same name meanwhile.
    private void Forget(string sceneName, AsyncOperation unload)
    {
        if (!dyingScenes.Remove(unload, out var dying)) return;
        if (scenes.TryGetValue(sceneName, out var recorded) && (dying is null || recorded == dying)) scenes.Remove(sceneName);
        if (unloading.TryGetValue(sceneName, out var current) && current == unload) unloading.Remove(sceneName);
    }
}
