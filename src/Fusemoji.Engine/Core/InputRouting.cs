/*
 * Turns the frame's pointer state into calls on buttons and scroll areas. RouteInput raycasts from
 * the pointer to the topmost graphic, then climbs its parents to find the Button or ScrollRect
 * that should react. A press remembers both targets across frames until release: travel beyond the
 * threshold gives the gesture to the scroll area, otherwise releasing over the same button taps
 * it. The wheel and hover make their own raycasts and don't use the remembered press. The edges
 * read here must already be worked out by InputState.BeginFrame.
 */
using SkiaSharp;

namespace Fusemoji.Engine;

/// <summary>Input routing, the frame's input step: presses, drags, the wheel and hover go to what the pointer is over.</summary>
public sealed partial class GameEngine
{
    /// <summary>Canvas pixels the pointer may travel before a press becomes a drag and its tap is cancelled.</summary>
    public const float DragThreshold = 12f;

    /// <summary>
    /// Null once a drag begins, so a non-null value on release means a tap is still possible.
    /// </summary>
    private Button? pressedButton;
    private ScrollRect? pressedScroll;
    private SKPoint pressStart;
    private bool pressDragging;
    private bool pressActive;
    private Button? hoveredButton;

    /// <summary>The topmost element under a canvas point: persistent objects first, then the active screen.</summary>
    public Graphic? Raycast(SKPoint canvasPoint)
    {
        var hit = RaycastScene(Scenes.Persistent, canvasPoint);
        if (hit is not null) return hit;
        var active = Scenes.ActiveScene;
        return active is null ? null : RaycastScene(active, canvasPoint);
    }

    private static Graphic? RaycastScene(Scene scene, SKPoint p)
    {
        var roots = scene.RootList;
        // Walks backwards, so when roots overlap the last in the list wins.
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(roots[i], p);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Graphic? RaycastTree(GameObject go, SKPoint p)
    {
        if (go.IsDestroyed || !go.activeSelf) return null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // These checks come before the children are visited, so a non-blocking group or a mask
            // that misses the point hides the whole subtree, including this object's own graphics.
            switch (comps[i])
            {
                case CanvasGroup { enabled: true, blocksRaycasts: false }:
                    return null;
                case RectMask { enabled: true } when !go.rectTransform.worldRect.Contains(p):
                    return null;
            }
        }
        // Children are tried before this object's graphics, so a label inside a button is hit
        // first and Up then finds the button.
        var kids = go.Children;
        for (var i = kids.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(kids[i], p);
            if (hit is not null) return hit;
        }
        for (var i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic { enabled: true, raycastTarget: true, IsDestroyed: false } g && g.HitTest(p, go.rectTransform.worldRect))
                return g;
        }
        return null;
    }

    /// <summary>
    /// The search starts at the object itself and passes over a disabled component to look further
    /// up.
    /// </summary>
    private static T? Up<T>(GameObject? go) where T : Behaviour
    {
        for (var o = go; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null && c.enabled) return c;
        }
        return null;
    }

    private void RouteInput()
    {
        var input = Input;
        var p = input.PointerPosition;
        var dt = Time.unscaledDeltaTime;

        if (input.PointerPressed)
        {
            var hit = Raycast(p)?.gameObject;
            pressActive = true;
            pressDragging = false;
            pressStart = p;
            pressedButton = Up<Button>(hit);
            pressedScroll = Up<ScrollRect>(hit);
            // Only the button is dropped; the scroll area stays, so a drag can start on a disabled
            // button.
            if (pressedButton is not null && !pressedButton.IsInteractable()) pressedButton = null;
            pressedButton?.SetPressed(true);
        }
        else if (pressActive && input.PointerDown)
        {
            if (!pressDragging)
            {
                var dx = p.X - pressStart.X;
                var dy = p.Y - pressStart.Y;
                // Compares squares to avoid a root: a move of (9, 8) gives 145 > 144 and drags,
                // while exactly 12 pixels does not.
                if (dx * dx + dy * dy > DragThreshold * DragThreshold)
                {
                    pressDragging = true;
                    pressedButton?.SetPressed(false);
                    pressedButton = null;
                    pressedScroll?.BeginDrag(pressStart);
                }
            }
            if (pressDragging) pressedScroll?.Drag(p, dt);
            else if (pressedButton is not null)
                pressedButton.SetPressed(Up<Button>(Raycast(p)?.gameObject) == pressedButton);
        }

        if (input.PointerReleased && pressActive)
        {
            pressActive = false;
            if (pressDragging) pressedScroll?.EndDrag();
            else if (pressedButton is not null)
            {
                var over = Up<Button>(Raycast(p)?.gameObject);
                pressedButton.SetPressed(false);
                if (over == pressedButton) pressedButton.Press();
            }
            pressedButton = null;
            pressedScroll = null;
            pressDragging = false;
        }

        if (input.Wheel != 0 && input.PointerInside)
            Up<ScrollRect>(Raycast(p)?.gameObject)?.Scroll(input.Wheel);

        // Hover follows the pointer while no button is held.
        Button? hover = null;
        if (!input.PointerDown && input.PointerInside)
        {
            hover = Up<Button>(Raycast(p)?.gameObject);
            if (hover is not null && !hover.IsInteractable()) hover = null;
        }
        if (hover != hoveredButton)
        {
            // A button destroyed while hovered is forgotten without a call.
            if (hoveredButton is not null && !hoveredButton.IsDestroyed) hoveredButton.SetHovered(false);
            hoveredButton = hover;
            hover?.SetHovered(true);
        }
    }
}
