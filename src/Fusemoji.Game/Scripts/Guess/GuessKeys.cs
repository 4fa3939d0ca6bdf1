using Fusemoji.Engine;
using SkiaSharp;

namespace Fusemoji.Game;

/// <summary>
/// Keyboard play on the Guess screen. Each key presses a button of the screen, so it runs the same
/// handlers as a tap: 1–9, 0 and then A–J pick the candidates in their shown order (each candidate
/// carries its key as a hint), Space or P pauses and continues, Enter presses the open panel's main
/// button, Escape continues from the pause panel and otherwise goes back.
/// </summary>
public class GuessKeys : Behaviour
{
    internal GuessController? controller;
    internal Button? btnBack;
    internal Button? btnPause;
    internal GuessPausePanel? pausePanel;
    internal GuessWinPanel? winPanel;
    internal GuessLosePanel? losePanel;
    internal GuessAllSolved? allSolved;
    /// <summary>The line that tells which keys pick the candidates of the level shown.</summary>
    internal Text? txtKeys;

    /// <summary>The keys of the candidates, in shown order; never P, which pauses.</summary>
    public static readonly Key[] CandidateKeys =
    [
        Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9, Key.D0,
        Key.A, Key.B, Key.C, Key.D, Key.E, Key.F, Key.G, Key.H, Key.I, Key.J,
    ];

    /// <summary>The hint shown on the candidate at <paramref name="index"/>; empty past the last key.</summary>
    public static string Hint(int index) => index < 0 || index >= CandidateKeys.Length ? ""
        : CandidateKeys[index] switch
        {
            >= Key.D0 and <= Key.D9 and var d => ((int)(d - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            var k => k.ToString(),
        };

    /// <summary>The keys line for <paramref name="count"/> candidates: "1–4", "1–0", "1–0 and A–F".</summary>
    public static string KeysLine(int count)
    {
        var n = Math.Min(count, CandidateKeys.Length);
        if (n <= 0) return "";
        var picks = n == 1 ? "Key 1 picks"
            : n <= 10 ? $"Keys 1–{Hint(n - 1)} pick"
            : n == 11 ? "Keys 1–0 and A pick"
            : $"Keys 1–0 and A–{Hint(n - 1)} pick";
        return $"⌨️ {picks} · Space pauses · Enter goes on";
    }

    /// <summary>Name of the candidate tile's child that shows its key.</summary>
    public const string HintName = "KeyHint";

    private readonly List<BtnEmojiChooseGuess> hinted = new();
    private Button? released;
    // A panel whose main button a key pressed counts as closing until it has gone.
    private BasePanel? closing;

    protected override void Update()
    {
        if (released != null) { released!.ShowPressed(false); released = null; }
        if (closing != null && !closing!.gameObject.activeSelf) closing = null;
        HandleKeys();
        // After the keys, so a level a key laid out shows its hints on its first frame.
        UpdateHints();
    }

    private void HandleKeys()
    {
        var input = Input.State;
        if (!ReferenceEquals(gameObject.scene, SceneManager.GetActiveScene()) || !AnyKey(input)) return;
        // Something above the screen (the no-connection notice, a full-screen ad) takes the keys.
        if (CoveredFromAbove()) return;

        var open = OpenPanel();
        if (input.WasKeyPressed(Key.Enter))
        {
            if (open is not null) PressMain(open);
            else if (allSolved != null && allSolved!.gameObject.activeInHierarchy) Press(allSolved.btnPlayAgain);
            return;
        }
        if (input.WasKeyPressed(Key.Escape))
        {
            if (open is GuessPausePanel p) PressMain(p);
            else Press(btnBack);
            return;
        }
        if (input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.P))
        {
            if (open is GuessPausePanel p) PressMain(p);
            else if (open is null) Press(btnPause);
            return;
        }
        if (open is not null || controller == null) return;
        var buttons = controller!.Buttons;
        for (var i = 0; i < CandidateKeys.Length && i < buttons.Count; i++)
        {
            if (!input.WasKeyPressed(CandidateKeys[i])) continue;
            Press(buttons[i].Button);
            return;
        }
    }

    private static bool AnyKey(InputState input)
    {
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.P)) return true;
        foreach (var k in CandidateKeys)
            if (input.WasKeyPressed(k)) return true;
        return false;
    }

    private bool CoveredFromAbove()
    {
        var hit = GameEngine.Current.Raycast(new SKPoint(CanvasFrame.ReferenceWidth / 2f, CanvasFrame.ReferenceHeight / 2f));
        return hit is not null && !ReferenceEquals(hit.gameObject.scene, gameObject.scene);
    }

    /// <summary>The panel the player sees on top, unless it is closing.</summary>
    private BasePanel? OpenPanel()
    {
        foreach (var p in new BasePanel?[] { pausePanel, winPanel, losePanel })
        {
            if (p == null || !p!.gameObject.activeSelf || ReferenceEquals(p, closing)) continue;
            if (p.animator != null && p.animator!.GetCurrentAnimatorStateInfo(0).IsName("Close")) continue;
            return p;
        }
        return null;
    }

    private void PressMain(BasePanel panel)
    {
        var main = panel switch
        {
            GuessPausePanel p => p.btnContinue,
            GuessWinPanel w => w.btnNextLevel,
            GuessLosePanel l => l.btnRetry,
            _ => null,
        };
        if (Press(main)) closing = panel;
    }

    /// <summary>Presses a button as a tap would, with its pressed look for a frame.</summary>
    private bool Press(Button? button)
    {
        if (button == null || !button!.isActiveAndEnabled || !button.IsInteractable()) return false;
        button.ShowPressed(true);
        released = button;
        button.onClick.Invoke();
        return true;
    }

    private void UpdateHints()
    {
        if (controller == null) return;
        var buttons = controller!.Buttons;
        var same = hinted.Count == buttons.Count;
        for (var i = 0; same && i < buttons.Count; i++) same = ReferenceEquals(hinted[i], buttons[i]);
        if (same) return;
        if (txtKeys != null) txtKeys!.text = KeysLine(buttons.Count);
        hinted.Clear();
        for (var i = 0; i < buttons.Count; i++)
        {
            hinted.Add(buttons[i]);
            var hint = buttons[i].gameObject.Find(HintName);
            if (hint is null) continue;
            var text = hint.GetComponentInChildren<Text>(includeInactive: true);
            var label = Hint(i);
            if (text != null) text!.text = label;
            hint.SetActive(label.Length > 0);
        }
    }
}
