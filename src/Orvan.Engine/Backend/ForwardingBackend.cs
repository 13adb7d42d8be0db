/*
 * Hands each backend call straight to the wrapped instance through a virtual member, so a subclass
 * changes one call and leaves the rest alone. Forwarding runs one way: calls the inner backend
 * makes on itself do not reach the overrides. The wrapper owns the inner backend and disposes it
 * with itself.
 */
namespace Orvan.Engine;

/// <summary>
/// A backend that passes every call to another one, for wrappers that watch or change a few calls (frame timing,
/// scripted input) and override only those.
/// </summary>
public abstract class ForwardingBackend(IEngineBackend inner) : IEngineBackend
{
    /// <summary>Gets the backend every call goes to.</summary>
    protected IEngineBackend Inner { get; } = inner ?? throw new ArgumentNullException(nameof(inner));

    public virtual string Name => Inner.Name;
    public virtual bool HasWindow => Inner.HasWindow;
    public virtual void Open(BackendSettings settings) => Inner.Open(settings);
    public virtual double Now() => Inner.Now();
    public virtual bool CloseRequested => Inner.CloseRequested;
    public virtual bool IsBackgrounded => Inner.IsBackgrounded;
    /// <summary>
    /// An override of Now that moves time by hand needs this to be false too, or the frame loop
    /// still waits out real time.
    /// </summary>
    public virtual bool PacedByEngine => Inner.PacedByEngine;
    /// <summary>
    /// HeadlessBackend overwrites the input here and steps its manual clock, so scripted input goes
    /// in after forwarding; skipping the call stops AutoStep.
    /// </summary>
    public virtual void PollEvents(InputFrame input) => Inner.PollEvents(input);
    public virtual void BeginFrame(ColorF clear) => Inner.BeginFrame(clear);
    public virtual void EndFrame() => Inner.EndFrame();
    public virtual void Present() => Inner.Present();
    /// <summary>
    /// The span cannot be kept in a field, so a recording wrapper copies the vertices during the
    /// call.
    /// </summary>
    public virtual void DrawQuads(ITexture? texture, Material? material, ReadOnlySpan<QuadVertex> vertices, ClipRegion? clip) =>
        Inner.DrawQuads(texture, material, vertices, clip);
    public virtual void BeginRenderTarget(RenderTexture target, ColorF clear) => Inner.BeginRenderTarget(target, clear);
    public virtual void EndRenderTarget() => Inner.EndRenderTarget();
    public virtual void ReleaseTexture(ITexture texture) => Inner.ReleaseTexture(texture);
    public virtual void SetFrameTargetSize(int width, int height) => Inner.SetFrameTargetSize(width, height);
    public virtual (int Width, int Height) DisplayResolution => Inner.DisplayResolution;
    public virtual void SetFullScreen(bool on) => Inner.SetFullScreen(on);
    public virtual bool SaveScreenshot(string path) => Inner.SaveScreenshot(path);
    public virtual bool ReadFramePixels(PixelArea area, Span<byte> rgba) => Inner.ReadFramePixels(area, rgba);

    public virtual string Clipboard
    {
        get => Inner.Clipboard;
        set => Inner.Clipboard = value;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Disposes the inner backend.</summary>
    protected virtual void Dispose(bool disposing)
    {
        // False would mean a finalizer call, when other managed objects must be left alone.
        if (disposing) Inner.Dispose();
    }
}
