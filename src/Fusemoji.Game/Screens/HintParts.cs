using Fusemoji.Engine;
using Fusemoji.Game.Art;
using static Fusemoji.Game.Screens.ScreenParts;

namespace Fusemoji.Game.Screens;

/// <summary>The hint button both games show beside their slots: 💡 with what the next hint costs under it.</summary>
internal static class HintParts
{
    public const float Size = 120;

    public static HintGiver Build(GameObject parent, float x, float y, IHintTarget target)
    {
        var go = At("HintButton", parent, 0.5f, 1f, x, y, 190, Size + 96);
        var button = Icon(go, "BtnHint", "💡", 0, -Size / 2, 0.5f, 1f, Size);
        var state = Label(At("TxtHint", go, 0.5f, 0f, 0, 44, 190, 88), HintGiver.FreeLine, TextStyle.Small, color: Theme.MutedInk);
        state.wrapping = true;
        var hint = go.AddComponent<HintGiver>();
        hint.btnHint = button;
        hint.txtState = state;
        hint.target = target;
        return hint;
    }
}
