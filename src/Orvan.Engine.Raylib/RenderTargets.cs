using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvan.Engine.Raylib;

/// <summary>
/// The GPU targets of render textures, made on first use (as a draw target or as a sampled texture), and the pass that
/// sends draws into one of them instead of the frame target. raylib's texture modes do not nest, so every switch
/// leaves the bound target and binds the next.
/// </summary>
internal sealed class RenderTargets(FrameTarget frame)
{
    // One that could not be made is kept as null so it is tried (and logged) once.
    private readonly Dictionary<RenderTexture, RenderTexture2D?> _gpu = new(ReferenceEqualityComparer.Instance);

    /// <summary>Gets the render texture being drawn into, or null while draws go to the frame target.</summary>
    public RenderTexture? Current { get; private set; }

    /// <summary>Gets whether draws are dropped: inside a pass whose GPU target could not be made, so its draws must not land on the screen instead.</summary>
    public bool Dropping { get; private set; }

    /// <summary>Gets whether a pass is open (drawing into a render texture, or dropping its draws).</summary>
    public bool InPass => Current is not null || Dropping;

    /// <summary>Starts a pass into <paramref name="target"/>, cleared with <paramref name="clear"/>; inside a frame, not nested.</summary>
    public void Begin(RenderTexture target, ColorF clear)
    {
        if (Gpu(target) is not { } gpu)
        {
            Dropping = true;
            return;
        }
        // Leave the frame target; End binds it again.
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        RL.BeginTextureMode(gpu);
        RL.ClearBackground(RaylibColor.ToColor(clear));
        Current = target;
    }

    /// <summary>Ends the pass: draws go back into the frame target, whose picture so far is kept.</summary>
    public void End()
    {
        Dropping = false;
        if (Current is null) return;
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        RL.BeginTextureMode(frame.Texture);
        Current = null;
    }

    /// <summary>Forgets an open pass whose binding went with an abandoned frame.</summary>
    public void Forget()
    {
        Current = null;
        Dropping = false;
    }

    /// <summary>Frees the GPU target of <paramref name="texture"/>, ending its pass first; false when it had none.</summary>
    public bool Release(RenderTexture texture)
    {
        if (!_gpu.Remove(texture, out var gpu)) return false;
        if (ReferenceEquals(texture, Current)) End();
        if (gpu is { } g) RL.UnloadRenderTexture(g);
        return true;
    }

    /// <summary>Gets the GPU target of <paramref name="texture"/>, made and cleared to transparent on first use; null when released or it could not be made.</summary>
    public RenderTexture2D? Gpu(RenderTexture texture)
    {
        if (texture.IsReleased) return null;
        if (_gpu.TryGetValue(texture, out var known)) return known;
        var gpu = RL.LoadRenderTexture(texture.Width, texture.Height);
        RenderTexture2D? made = null;
        if (RL.IsRenderTextureValid(gpu))
        {
            RL.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
            // A target sampled before anything was drawn into it shows nothing, not leftover memory. Texture modes do not
            // nest, so a target bound now is left and bound again.
            RenderTexture2D? bound = !frame.IsOpen ? null : Current is null ? frame.Texture : _gpu.GetValueOrDefault(Current);
            if (bound is not null)
            {
                Rlgl.DrawRenderBatchActive();
                RL.EndTextureMode();
            }
            RL.BeginTextureMode(gpu);
            RL.ClearBackground(new Color(0, 0, 0, 0));
            RL.EndTextureMode();
            if (bound is { } again) RL.BeginTextureMode(again);
            made = gpu;
        }
        else LogHub.Error($"Raylib: a {texture.Width} x {texture.Height} render texture could not be created; it is not drawn.");
        _gpu[texture] = made;
        return made;
    }

    /// <summary>Frees every GPU target.</summary>
    public void UnloadAll()
    {
        foreach (var gpu in _gpu.Values)
            if (gpu is { } t) RL.UnloadRenderTexture(t);
        _gpu.Clear();
    }
}
