using System.Collections;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// Finds out whether the game can reach its network, shows a notice above every screen while it
/// can't, and checks again every few seconds until it can.
/// </summary>
public class NoInternetConnection : Singleton<NoInternetConnection>
{
    internal GameObject? BG;
    public float timeToRecheck = 5;
    public bool haveInternet;

    protected override void Start() => StartTask(ICheckInternet());

    /// <summary>Starts a check (the notice's retry button).</summary>
    public void CheckInternet() => StartTask(ICheckInternet());

    internal IEnumerator ICheckInternet()
    {
        var check = HardCheckInternet();
        if (!check.IsCompleted) yield return check;
        haveInternet = check.IsCompletedSuccessfully && check.Result;
        if (BG != null) BG!.SetActive(!haveInternet);
        // Above every screen and every ad: the persistent screen draws its roots in order.
        if (!haveInternet) gameObject.SetAsLastSibling();
        if (haveInternet) yield break;
        yield return Wait.Seconds(timeToRecheck);
        StartTask(ICheckInternet());
    }

    private static bool SoftCheckInternet() => Application.internetReachability != NetworkReachability.NotReachable;

    private static async Task<bool> HardCheckInternet()
    {
        if (!SoftCheckInternet()) return false;
        var probe = GameEngine.Current.Services.Get<GameSettings>()?.EffectiveProbeUrl ?? new GameSettings().EffectiveProbeUrl;
        using var request = WebRequest.Get(probe);
        await request;
        if (request.result is WebResult.ConnectionError or WebResult.ProtocolError)
        {
            Log.Error(request.error);
            return false;
        }
        return true;
    }
}
