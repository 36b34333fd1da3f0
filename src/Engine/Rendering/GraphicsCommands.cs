namespace Engine.Rendering;

/// <summary>Graphics commands given outside the frame's drawing (between frames: the active target is the screen).</summary>
public interface IGraphicsCommands
{
    /// <summary>Clears the active render target's depth and/or colour, the colour to <paramref name="background"/>.</summary>
    void Clear(bool clearDepth, bool clearColor, Color background);

    /// <summary>Sends the commands given so far to the GPU.</summary>
    void Flush();

    /// <summary>Forgets the graphics state kept between draws, so that the next draw sets all of it again.</summary>
    void InvalidateState();
}

public enum GraphicsCommandKind { Clear, Flush, InvalidateState }

/// <summary>One command as a run without graphics records it.</summary>
public readonly record struct GraphicsCommand(GraphicsCommandKind Kind, bool ClearDepth = false, bool ClearColor = false, Color Background = default);

/// <summary>The commands of a run without graphics: recorded in order, for inspection.</summary>
public sealed class RecordedGraphicsCommands : IGraphicsCommands
{
    private readonly List<GraphicsCommand> commands = [];

    public IReadOnlyList<GraphicsCommand> Commands => commands;

    public void Clear(bool clearDepth, bool clearColor, Color background) =>
        commands.Add(new GraphicsCommand(GraphicsCommandKind.Clear, clearDepth, clearColor, background));

    public void Flush() => commands.Add(new GraphicsCommand(GraphicsCommandKind.Flush));

    public void InvalidateState() => commands.Add(new GraphicsCommand(GraphicsCommandKind.InvalidateState));
}

/// <summary>Graphics commands of the current engine context.</summary>
public static class GL
{
    public static void Clear(bool clearDepth, bool clearColor, Color background) =>
        EngineContext.Current.Graphics.Clear(clearDepth, clearColor, background);

    public static void Flush() => EngineContext.Current.Graphics.Flush();

    public static void InvalidateState() => EngineContext.Current.Graphics.InvalidateState();
}
