using T = Pym.PymTexts.Risk;

namespace Pym;

/// <summary>Classifies emulator evidence: real device, suspect or emulator, from the evidence score and its texts.</summary>
public static class PymEmulatorTier
{
    public const int Real = 0;
    public const int Suspect = 1;
    public const int Emulator = 2;
    public const int SuspectScoreThreshold = 3;
    public const int EmulatorScoreThreshold = 6;

    /// <summary>Real below 3 points; emulator from 6 points with strong evidence; suspect otherwise.</summary>
    public static int Compute(int score, string? evidence)
    {
        if (score < SuspectScoreThreshold) return Real;
        return score >= EmulatorScoreThreshold && HasStrongEvidence(evidence) ? Emulator : Suspect;
    }

    public static bool HasStrongEvidence(string? evidence)
    {
        if (string.IsNullOrEmpty(evidence) || evidence == T.NoneMarker) return false;
        if (EvidenceContainsStrongGl(evidence)) return true;
        if (evidence.Contains(T.PlatformGpuTag, StringComparison.Ordinal) && !EvidenceEngineGpuFromBenignAngle(evidence)) return true;
        return ContainsAny(evidence, T.StrongMarkers);
    }

    public static bool IsHighConfidenceEmulator(int tier) => tier == Emulator;

    public static string TierLabel(int tier) => tier switch
    {
        Suspect => T.TierLabelSuspect,
        Emulator => T.TierLabelEmulator,
        _ => T.TierLabelReal,
    };

    /// <summary>An ANGLE renderer over one of the usual hardware back ends.</summary>
    public static bool IsBenignAngleRenderer(string? rendererLower)
    {
        if (string.IsNullOrEmpty(rendererLower) || !rendererLower.Contains(T.AngleKeyword, StringComparison.Ordinal)) return false;
        return ContainsAny(rendererLower, T.BenignAngleBackEnds);
    }

    /// <summary>A software, virtualised or emulator renderer (ANGLE over anything but a usual back end included).</summary>
    public static bool IsSuspiciousGpuRenderer(string? rendererLower)
    {
        if (string.IsNullOrEmpty(rendererLower) || IsBenignAngleRenderer(rendererLower)) return false;
        return ContainsAny(rendererLower, T.SuspiciousRendererKeywords);
    }

    /// <summary>The evidence's GL renderer is named and is not a benign ANGLE one.</summary>
    public static bool EvidenceContainsStrongGl(string? evidence)
    {
        var renderer = GlRenderer(evidence);
        return renderer is { Length: > 0 } && !IsBenignAngleRenderer(renderer);
    }

    public static bool EvidenceEngineGpuFromBenignAngle(string? evidence) =>
        evidence is not null && evidence.Contains(T.GlRendererTag, StringComparison.Ordinal) && !EvidenceContainsStrongGl(evidence);

    /// <summary>Some non-empty needle occurs in the haystack (ordinal).</summary>
    public static bool ContainsAny(string? haystack, string[]? needles)
    {
        if (string.IsNullOrEmpty(haystack) || needles is null) return false;
        foreach (var needle in needles)
            if (!string.IsNullOrEmpty(needle) && haystack.Contains(needle, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// The renderer text after the GL renderer tag, up to the field delimiter, else the evidence separator, else the
    /// end; trimmed and lower-cased. Null without the tag.
    /// </summary>
    internal static string? GlRenderer(string? evidence)
    {
        if (string.IsNullOrEmpty(evidence)) return null;
        int tag = evidence.IndexOf(T.GlRendererTag, StringComparison.Ordinal);
        if (tag < 0) return null;
        int start = tag + T.GlRendererTag.Length;
        int end = evidence.IndexOf(T.FieldDelimiter, start, StringComparison.Ordinal);
        if (end < 0) end = evidence.IndexOf(T.EvidenceSeparator, start, StringComparison.Ordinal);
        if (end < 0) end = evidence.Length;
        return evidence[start..end].Trim().ToLowerInvariant();
    }
}
