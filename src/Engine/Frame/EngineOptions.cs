namespace Engine;

/// <summary>Start-up settings of an engine context.</summary>
public sealed record EngineOptions
{
    /// <summary>
    /// Folder that holds the persistent data, temporary cache and read-only data folders. Null: a fresh folder
    /// under the system's temporary folder.
    /// </summary>
    public string? DataRoot { get; init; }

    /// <summary>Folder that <see cref="Resources"/> loads from. Null: "content" beside the program.</summary>
    public string? ContentRoot { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>
    /// The roots that TLS servers' certificates must chain to, where they are not the system's (the app's own
    /// development authority while it runs its embedded servers); null for the system's roots.
    /// </summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2Collection? TrustedRoots { get; init; }

    /// <summary>The app's version text.</summary>
    public string Version { get; init; } = "1.0.0";

    public string ProductName { get; init; } = "QorPoker";

    /// <summary>The app's package identifier, by which the platform and its store know it.</summary>
    public string Identifier { get; init; } = "com.qorpoker.client";

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Screen dots per inch; 0 when unknown.</summary>
    public float Dpi { get; init; } = 96f;

    /// <summary>Graphics memory in MB where the machine does not say; 0 for unknown.</summary>
    public int GraphicsMemoryMb { get; init; }

    /// <summary>Whether 2D array textures count as supported before (or without) a window that says.</summary>
    public bool Supports2DArrayTextures { get; init; }

    /// <summary>Whether ASTC 4×4 textures count as supported before (or without) a window that says.</summary>
    public bool SupportsAstc { get; init; }

    /// <summary>The screen's refresh rate in Hz before (or without) a window that says.</summary>
    public float RefreshRate { get; init; } = 60f;
}
