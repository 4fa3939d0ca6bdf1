using System.Net;
using Fusemoji.Engine;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Guess;

/// <summary>Answers the connectivity probe and nothing else, without a socket.</summary>
internal sealed class ProbeOnlyHandler : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(new HttpResponseMessage(request.RequestUri!.AbsolutePath == "/healthz" ? HttpStatusCode.OK : HttpStatusCode.NotFound)
        {
            Content = new StringContent("ok"),
        });
}

/// <summary>
/// The whole game started headlessly and brought to the "Guess" screen at a chosen counter, with the
/// shipped catalogues unless a test gives its own.
/// </summary>
internal sealed class GuessWorld : IDisposable
{
    public GuessWorld(int guessLevel = 0, string? guessData = null, string? emojiData = null, Action<DataManager>? beforeEnter = null, bool dark = false)
    {
        Host = new TestHost(o =>
        {
            o.ResourceFallback = new EmbeddedTextResources(typeof(DataManager).Assembly);
            if (guessData is not null) o.Resources[DataManager.GuessDataResource] = guessData;
            if (emojiData is not null) o.Resources[DataManager.EmojiDataResource] = emojiData;
            o.WebHandler = new ProbeOnlyHandler();
        });
        Host.Services.Register(new GameSettings
        {
            ProbeUrl = "http://probe.invalid/healthz",
            PictureOrigin = "http://pictures.invalid",
            PicturesFolder = Path.Combine(Host.Services.DataPath, "Pictures"),
        });
        GameTestServices.Register(Host);
        GameBootstrap.Start(Host.Engine);
        // No loading countdown: these tests are about the game, not the start screen.
        SceneController.Instance.loadingTime = 0;
        Host.StepUntil(() => Host.Engine.Scenes.ActiveScene?.name == "Home" && Host.Engine.Scenes.GetByName(GameBootstrap.StartScreenName) is null, 3000, "Home");
        Data.playerData.guessLevel = guessLevel;
        if (dark) UseDark(Host.Engine);
        beforeEnter?.Invoke(Data);
        Enter();
    }

    /// <summary>Builds the screens from now on in the dark palette, as the settings would.</summary>
    public static void UseDark(GameEngine engine)
    {
        DataManager.Instance.extras.theme = Fusemoji.Game.Art.ThemeChoice.DarkName;
        var choice = engine.Services.Get<Fusemoji.Game.Art.ThemeChoice>();
        if (choice is null) engine.Services.Register(choice = new Fusemoji.Game.Art.ThemeChoice());
        choice.Use(Fusemoji.Game.Art.ThemeChoice.DarkName);
        engine.Backdrop = Fusemoji.Game.Art.Theme.Backdrop;
    }

    public TestHost Host { get; }
    public DataManager Data => DataManager.Instance;
    public GuessController Game => GuessController.Instance ?? throw new InvalidOperationException("no Guess controller: the screen is not loaded");
    public IReadOnlyList<BtnEmojiChooseGuess> Buttons => Game.Buttons;

    /// <summary>Switches to "Guess" and waits until its level is laid out (or the every-word-solved state is up).</summary>
    public void Enter() => Frozen(() =>
    {
        SceneController.Instance.LoadScene("Guess");
        Host.StepUntil(() => GuessController.Instance is { } g && (g.Buttons.Count > 0 || Solved.activeSelf), 600, "the Guess level to be laid out");
    });

    /// <summary>
    /// Runs player steps with game time held, so a level laid out on the way shows its full clock
    /// (a frame of play would take its first sixtieth off at once).
    /// </summary>
    public void Frozen(Action steps)
    {
        var scale = Host.Engine.Time.timeScale;
        Host.Engine.Time.timeScale = 0;
        try { steps(); }
        finally { Host.Engine.Time.timeScale = scale; }
    }

    /// <summary>The grid the candidates are made in, inside its scroll view.</summary>
    public const string HolderPath = "Guess/Play/Candidates/Viewport/BtnHolder";

    public GameObject Solved => Host.Get("Guess/AllSolved");
    public GameObject WinPanel => Host.Get("Guess/Panels/GuessWinPanel");
    public GameObject LosePanel => Host.Get("Guess/Panels/GuessLosePanel");
    public GameObject PausePanel => Host.Get("Guess/Panels/GuessPausePanel");
    public string TextOf(string path) => Host.Get(path).GetComponentInChildren<Text>(includeInactive: true)!.text;

    public string Word => TextOf("Guess/Play/WordCard/TxtWord");
    public string Clock => TextOf("Guess/TopBar/Chips/ClockChip/TxtTime");
    public string Level => TextOf("Guess/TopBar/Chips/LevelChip/TxtLevel");
    public string Slot1 => TextOf("Guess/Play/Slots/Slot1/Emoji");
    public string Slot2 => TextOf("Guess/Play/Slots/Slot2/Emoji");

    public GuessData Entry(int i) => Data.guessData[i];

    /// <summary>Taps a candidate where the player sees it.</summary>
    public void Tap(BtnEmojiChooseGuess b)
    {
        var r = b.rectTransform.worldRect;
        Host.ClickAt(new SKPoint(r.MidX, r.MidY));
    }

    public BtnEmojiChooseGuess ButtonShowing(string emoji) => Buttons.First(b => b.Emoji == emoji);
    public BtnEmojiChooseGuess RightFirst => ButtonShowing(Game.RightFirst!.emoji);
    public BtnEmojiChooseGuess RightSecond => ButtonShowing(Game.RightSecond!.emoji);
    /// <summary>A candidate that is neither right emoji (by text).</summary>
    public BtnEmojiChooseGuess Decoy => Buttons.First(b => b.Emoji != Game.RightFirst!.emoji && b.Emoji != Game.RightSecond!.emoji);

    public void Key(Key k)
    {
        Host.Engine.Input.PressKey(k);
        Host.Step();
    }

    public void TapPanelButton(GameObject panel, string button) => Host.Click(PathOf(panel) + "/SafeArea/Card/" + button);

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var o = go; o is not null; o = o.Parent) parts.Add(o.name);
        parts.Reverse();
        return go.scene.name + "/" + string.Join("/", parts);
    }

    /// <summary>Saves a frame to FUSEMOJI_SHOTS (when set) for a look by eye.</summary>
    public void Shot(string name)
    {
        var dir = Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Host.Screenshot(Path.Combine(dir, name + ".png"));
    }

    public void Dispose() => Host.Dispose();
}
