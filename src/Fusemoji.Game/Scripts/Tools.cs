using System.Collections;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>Distinct random picks, shuffling, and fetching a picture as a sprite.</summary>
public static class Tools
{
    // A fresh generator per call, never from a fixed seed, so two calls in a row are independent.
    private static Random NewGenerator() => new(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));

    /// <summary>
    /// <paramref name="amount"/> distinct integers from [min, max] that are not in <paramref name="toAvoid"/>,
    /// in random order. Asking for more than remain returns every candidate (shuffled) and logs a warning.
    /// </summary>
    public static List<int> GetRandomNumbers(int amount, int min, int max, List<int>? toAvoid = null)
    {
        var candidates = new List<int>(max >= min ? max - min + 1 : 0);
        for (var v = min; v <= max && max >= min; v++)
        {
            candidates.Add(v);
            if (v == int.MaxValue) break;
        }
        if (toAvoid is { Count: > 0 })
            foreach (var v in toAvoid) candidates.Remove(v);
        var rng = NewGenerator();
        for (var n = candidates.Count; n >= 2; n--)
        {
            var k = rng.Next(n);
            (candidates[k], candidates[n - 1]) = (candidates[n - 1], candidates[k]);
        }
        if (amount > candidates.Count)
        {
            Log.Warning($"GetRandomNumbers: asked for {amount} numbers from [{min}, {max}] but only {candidates.Count} remain; returning them all.");
            amount = candidates.Count;
        }
        return candidates.GetRange(0, Math.Max(0, amount));
    }

    /// <summary>Shuffles in place into a uniformly random permutation (Fisher–Yates from the back).</summary>
    public static void ShuffleList<T>(List<T> list)
    {
        var rng = NewGenerator();
        var n = list.Count;
        while (n > 1)
        {
            var k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>
    /// A frame task: fetches a picture and calls back once with a sprite of the whole picture, pivot at
    /// the centre. On failure the error goes to the log and the callback is never called.
    /// </summary>
    public static IEnumerator LoadImage(string link, Action<Sprite> callback)
    {
        using var request = WebRequest.GetTexture(link);
        if (!request.isDone) yield return request;
        if (request.result == WebResult.Success && request.texture is not null)
        {
            callback(Sprite.FromTexture(request.texture));
            yield break;
        }
        Log.Error(request.error);
    }
}
