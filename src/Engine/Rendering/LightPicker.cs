using System.Numerics;

namespace Bowling.Engine;

/// <summary>
/// Chooses the point and spot lights a mesh is drawn with: the strongest of those that reach its
/// bounding sphere, at most a budget, so a surface pays only for the lights it can show.
/// </summary>
public static class LightPicker
{
    /// <summary>How many triangle edges a mesh must be from every light for per-vertex lighting to pass for per-pixel.</summary>
    public const float VertexLightRatio = 4f;

    /// <summary>Fills <paramref name="chosen"/> with indices of the chosen lights, in the lights' order, and returns their number.</summary>
    /// <param name="positions">The lights' positions.</param>
    /// <param name="ranges">The lights' reach.</param>
    /// <param name="strengths">The lights' brightness at their centre.</param>
    /// <param name="centre">Centre of the mesh's bounding sphere, in the lights' space.</param>
    /// <param name="radius">Radius of that sphere.</param>
    /// <param name="edge">The length of the mesh's typical triangle edge, in the lights' space.</param>
    /// <param name="budget">At most this many lights.</param>
    /// <param name="perVertex">
    /// True when the mesh's triangles are small beside their distance to every light that reaches it:
    /// the light then hardly changes across a triangle and may be summed per vertex.
    /// </param>
    public static int Choose(ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> ranges, ReadOnlySpan<float> strengths,
        Vector3 centre, float radius, float edge, int budget, Span<int> chosen, out bool perVertex)
    {
        perVertex = false;
        budget = Math.Min(budget, chosen.Length);
        if (budget <= 0) return 0;
        Span<float> weight = stackalloc float[budget];
        float nearest = float.MaxValue;
        int count = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            float gap = MathF.Max(0f, Vector3.Distance(positions[i], centre) - radius);
            if (gap >= ranges[i]) continue;
            nearest = MathF.Min(nearest, gap);
            float fall = 1f - gap / ranges[i];
            float w = strengths[i] * fall * fall;
            if (count == budget)
            {
                int weakest = 0;
                for (int k = 1; k < count; k++)
                    if (weight[k] < weight[weakest]) weakest = k;
                if (weight[weakest] >= w) continue;
                // Drop the weakest and keep the rest in order.
                for (int k = weakest; k < count - 1; k++)
                {
                    chosen[k] = chosen[k + 1];
                    weight[k] = weight[k + 1];
                }
                count--;
            }
            chosen[count] = i;
            weight[count++] = w;
        }
        perVertex = count > 0 && nearest > edge * VertexLightRatio;
        return count;
    }
}
