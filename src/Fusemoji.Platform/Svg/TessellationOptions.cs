namespace Fusemoji.Platform.Svg;

/// <summary>
/// How finely curves become straight pieces, in scene units.
/// <see cref="StepDistance"/>: the longest straight piece along a curve.
/// <see cref="MaxCordDeviation"/>: how far a piece may stray from the curve it stands for.
/// <see cref="MaxTanAngleDeviation"/>: how far, in radians, the curve may turn along one piece; values
/// above π/2 are taken as π/2.
/// <see cref="SamplingStepSize"/>: the step of the curve's parameter (0..1] used to measure a curve's
/// length before the pieces are placed; 1 measures from the end and control points alone.
/// </summary>
public sealed record TessellationOptions
{
    public float StepDistance { get; init; } = 1f;
    public float MaxCordDeviation { get; init; } = float.MaxValue;
    public float MaxTanAngleDeviation { get; init; } = MathF.PI / 2;
    public float SamplingStepSize { get; init; } = 0.01f;

    public float EffectiveTanAngle => float.IsFinite(MaxTanAngleDeviation) && MaxTanAngleDeviation > 0 ? MathF.Min(MaxTanAngleDeviation, MathF.PI / 2) : MathF.PI / 2;
    public float EffectiveSamplingStep => float.IsFinite(SamplingStepSize) && SamplingStepSize > 0 ? MathF.Min(SamplingStepSize, 1f) : 1f;
    public float EffectiveStepDistance => float.IsFinite(StepDistance) && StepDistance > 0 ? StepDistance : float.MaxValue;
    public float EffectiveCordDeviation => MaxCordDeviation > 0 && !float.IsNaN(MaxCordDeviation) ? MaxCordDeviation : float.MaxValue;
}
