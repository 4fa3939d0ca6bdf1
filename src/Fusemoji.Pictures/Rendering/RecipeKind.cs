namespace Fusemoji.Pictures.Rendering;

/// <summary>The ways two emoji become one.</summary>
public enum RecipeKind
{
    /// <summary>Face + face: the base face with the donor's mouth (and tears, props).</summary>
    FaceMix,
    /// <summary>Thing + face: the thing wears the face's expression.</summary>
    Expression,
    /// <summary>Face + thing: the face wears the thing as a hat.</summary>
    Wear,
    /// <summary>Face + thing: the face holds the thing at its side.</summary>
    Hold,
    /// <summary>Animal + face: the animal looks out with the face's eyes and mouth.</summary>
    AnimalExpression,
    /// <summary>Thing + thing: the base in the donor's colours.</summary>
    Palette,
    /// <summary>Thing + thing: the base filled with small copies of the donor.</summary>
    MadeOf,
    /// <summary>Heart + x: x shaped as the heart.</summary>
    HeartShape,
    /// <summary>x + heart: x with heart eyes.</summary>
    HeartEyes,
    /// <summary>Symbol + x: x carrying the symbol as a badge.</summary>
    Badge,
}
