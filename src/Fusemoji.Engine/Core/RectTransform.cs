namespace Fusemoji.Engine;

/// <summary>The rectangle of an object. Layout details live with the user-interface elements.</summary>
public sealed partial class RectTransform
{
    internal RectTransform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public RectTransform? parent => gameObject.Parent?.rectTransform;

    internal void OnParentChanged() => ParentChanged();

    partial void ParentChanged();
}
