using System.Collections;
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Platform.Sharing;

/// <summary>
/// The desktop's share sheet: a sheet drawn in the overlay above every screen, listing what this machine
/// offers for the picture (copy it, open it, show it in its folder). The chosen target's command runs in
/// the background; its outcome and the target's name go to the request's handler on the main thread.
/// Closing the sheet without a choice reports "not shared" with no target.
/// </summary>
public sealed class OverlayShareSheet(IReadOnlyList<ShareTarget> targets, IShareProcessRunner runner, IAdTheme theme) : IShareSheet
{
    public const string RootName = "ShareSheet";

    /// <summary>How long a command is waited for before its outcome counts as undetermined.</summary>
    public TimeSpan Wait { get; init; } = TimeSpan.FromSeconds(5);

    public IReadOnlyList<ShareTarget> Targets { get; } = targets;

    /// <summary>The game's look, the one the platform's other overlays take.</summary>
    public IAdTheme Theme { get; } = theme ?? throw new ArgumentNullException(nameof(theme));

    private ShareSheetView? open;

    public void Share(ShareRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // One sheet at a time: a new request replaces one still open, which ends unshared.
        if (open is { IsDestroyed: false }) open.Cancel();
        var root = AdUi.Root(RootName);
        var view = root.AddComponent<ShareSheetView>();
        view.Build(this, request);
        open = view;
    }

    internal async void Run(ShareTarget target, ShareRequest request)
    {
        var file = request.Files.Count > 0 ? request.Files[0] : null;
        if (file is null)
        {
            Report(request, ShareOutcome.NotShared, target.Name, "the request has no picture");
            return;
        }
        (ShareRunResult Result, string Detail) run;
        try
        {
            run = await runner.RunAsync(target.CommandFor(file), Wait);
        }
        catch (Exception e)
        {
            run = (ShareRunResult.NotStarted, e.Message);
        }
        var outcome = run.Result switch
        {
            ShareRunResult.Succeeded => ShareOutcome.Shared,
            ShareRunResult.StillRunning => ShareOutcome.Unknown,
            _ => ShareOutcome.NotShared,
        };
        Report(request, outcome, target.Name, run.Result is ShareRunResult.Failed or ShareRunResult.NotStarted ? run.Detail : null);
    }

    internal static void Report(ShareRequest request, ShareOutcome outcome, string target, string? problem)
    {
        if (problem is not null) Log.Warning($"Share: '{target}' did not work: {problem}");
        try { request.OnResult?.Invoke(outcome, target); }
        catch (Exception e) { Log.Error($"Share: the result handler failed: {e.GetType().Name}: {e.Message}"); }
    }
}

/// <summary>The sheet on screen: a dimmed backdrop that cancels, the picture and its text, one row per target, Cancel.</summary>
internal sealed class ShareSheetView : Behaviour
{
    private const float Width = 1000;
    private const float RowHeight = 120;
    private const float RowGap = 20;

    private OverlayShareSheet sheet = null!;
    private ShareRequest request = null!;
    private bool done;
    private Texture2D? preview;

    internal void Build(OverlayShareSheet owner, ShareRequest shareRequest)
    {
        sheet = owner;
        request = shareRequest;
        var root = gameObject;
        var look = owner.Theme;
        // Rows are a faint wash of the ink on the card, with a slightly stronger lower edge.
        var rowFace = Color.Lerp(look.Card, look.Ink, 0.05f);
        var rowEdge = Color.Lerp(look.Card, look.Ink, 0.12f);

        var dim = AdUi.Shape(AdUi.Fill(root, "Dim"), look.Ink.WithAlpha(0.5f));
        var dimButton = dim.gameObject.AddComponent<Button>();
        dimButton.colors = new ColorBlock(Color.white, Color.white, Color.white, Color.white);
        dimButton.pressScale = 1f;
        dimButton.onClick.AddListener(Cancel);

        var rows = sheet.Targets.Count;
        var height = 40 + 200 + 40 + (rows == 0 ? 110 : rows * (RowHeight + RowGap)) + RowHeight + 40;
        var card = AdUi.Node(root, "Sheet", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(Width, height));
        var face = AdUi.Shape(card, look.Card, 48);
        face.shadow = look.CardShadow;

        // The picture and the text being shared.
        var thumb = AdUi.Node(card, "Preview", new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -40), new Vector2(200, 200));
        AdUi.Shape(thumb, rowFace, 32).raycastTarget = false;
        preview = LoadPreview(request.Files.Count > 0 ? request.Files[0] : null);
        if (preview is not null) AdUi.Picture(AdUi.Fill(thumb, "Picture", 12, 12, 12, 12), preview);
        AdUi.Label(AdUi.Node(card, "Title", new Vector2(0, 1), new Vector2(0, 1), new Vector2(280, -60), new Vector2(680, 80)), "Share", 64, 800, look.Ink, TextAnchor.MiddleLeft);
        var text = AdUi.Label(AdUi.Node(card, "Text", new Vector2(0, 1), new Vector2(0, 1), new Vector2(280, -150), new Vector2(680, 70)), request.Text, 40, 600, look.MutedInk, TextAnchor.MiddleLeft);
        text.wrapping = false;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 32;
        text.resizeTextMaxSize = 40;

        var y = -(40 + 200 + 40f);
        if (rows == 0)
        {
            var none = AdUi.Label(AdUi.Node(card, "Nothing", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(Width - 80, 90)),
                "This computer has no program to share the picture with.", 36, 600, look.MutedInk);
            none.wrapping = true;
            y -= 110;
        }
        foreach (var target in sheet.Targets)
        {
            var go = AdUi.Node(card, "Target" + target.Name.Replace(" ", "", StringComparison.Ordinal), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(Width - 80, RowHeight));
            var b = AdUi.Pill(go, target.Icon + "  " + target.Name, rowFace, rowEdge, look.Ink, 46);
            var chosen = target;
            b.onClick.AddListener(() => Choose(chosen));
            y -= RowHeight + RowGap;
        }
        var cancel = AdUi.Node(card, "Cancel", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(480, RowHeight - 8));
        AdUi.Pill(cancel, "Cancel", look.Primary, look.PrimaryEdge, Color.white, 48).onClick.AddListener(Cancel);

        var motion = card.AddComponent<Animator>();
        motion.AddState("Open",
            new Tween(TweenProperty.OffsetY, -height, 0f, 0.22f, Ease.OutCubic),
            new Tween(TweenProperty.Alpha, 0f, 1f, 0.12f, Ease.OutQuad));
        motion.defaultState = "Open";
    }

    private static Texture2D? LoadPreview(string? file)
    {
        if (file is null) return null;
        try { return ImageConversion.LoadTexture(File.ReadAllBytes(file), "share-preview"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    protected override void Update()
    {
        // A banner shown later is put above the overlays it finds; the open sheet stays on top of it.
        var roots = gameObject.scene.GetRootGameObjects();
        if (roots.Count > 0 && !ReferenceEquals(roots[^1], gameObject)) gameObject.SetAsLastSibling();
        // Closed at the end of the frame, so a back button under the sheet still sees it and stays put.
        if (!done && Input.BackPressed) StartTask(ICancelAtEndOfFrame());
    }

    private IEnumerator ICancelAtEndOfFrame()
    {
        yield return Fusemoji.Engine.Wait.EndOfFrame;
        Cancel();
    }

    private void Choose(ShareTarget target)
    {
        if (done) return;
        done = true;
        Close();
        sheet.Run(target, request);
    }

    internal void Cancel()
    {
        if (done) return;
        done = true;
        Close();
        OverlayShareSheet.Report(request, ShareOutcome.NotShared, "", null);
    }

    private void Close()
    {
        if (!IsDestroyed) Destroy(gameObject);
    }

    protected override void OnDestroy() => preview?.Dispose();
}
