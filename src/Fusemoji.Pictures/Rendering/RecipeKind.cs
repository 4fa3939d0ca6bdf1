namespace Fusemoji.Pictures.Rendering;

/// <summary>The ways two emoji become one. Every recipe keeps a shape of both.</summary>
public enum RecipeKind
{
    /// <summary>Face + face: the base face with the donor's eyes or mouth (and tears, props).</summary>
    FaceMix,
    /// <summary>Thing + face: the thing wears the face's expression.</summary>
    Expression,
    /// <summary>Face + thing: the face wears the thing as a hat.</summary>
    Wear,
    /// <summary>Face + thing: the face holds the thing at its side.</summary>
    Hold,
    /// <summary>Animal or person + face: the creature looks out with the face's eyes and mouth.</summary>
    AnimalExpression,
    /// <summary>Thing + thing: the base in the donor's colours, with the donor itself as its badge.</summary>
    Palette,
    /// <summary>Thing + thing: the base filled with a few large copies of the donor.</summary>
    MadeOf,
    /// <summary>Heart + x: x shaped as the heart.</summary>
    HeartShape,
    /// <summary>x + heart: x with heart eyes.</summary>
    HeartEyes,
    /// <summary>Symbol + x: x carrying the symbol as a badge.</summary>
    Badge,
    /// <summary>x + thing: the donor sits on top of the base.</summary>
    SitOn,
    /// <summary>x + container: the base peeks out of the donor (a face in a car, a cat in a bowl).</summary>
    Inside,
    /// <summary>x + y of like shape: the left half of one and the right half of the other.</summary>
    Split,
    /// <summary>Face + face: as <see cref="FaceMix"/> with the eyes and the mouth taken the other way round.</summary>
    FaceTrade,
}
