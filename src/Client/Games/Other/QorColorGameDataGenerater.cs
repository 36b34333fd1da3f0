using Client.Shell;
using Engine;
using static Client.Shell.MarlowDelegates;

namespace Client.Games.Other;

/// <summary>Generates the colour cube's roll data and reports it when it is ready.</summary>
public static class QorColorGameDataGenerater
{
    private static readonly ContextLocal<ObjectDelegate?> colorDataGenerate = new();

    /// <summary>(id, payload): generated colour-cube data is ready.</summary>
    public static ObjectDelegate? onColorDataGenerate
    {
        get => colorDataGenerate.Value;
        set => colorDataGenerate.Value = value;
    }
}
