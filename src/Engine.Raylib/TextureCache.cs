using Engine.Core;
using Raylib_cs;
using EngineTexture = Engine.Assets.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of the engine's textures: uploaded on first draw, re-uploaded when the texture's
/// version moves, and released some frames after the texture was destroyed.
/// </summary>
internal sealed unsafe class TextureCache
{
    private const int SWEEP_EVERY_FRAMES = 120;

    private sealed class Handle
    {
        public uint id;
        public int version;
        public int width;
        public int height;
        public Engine.Assets.FilterMode filter;
        public Engine.Assets.TextureWrapMode wrap;
        public bool failed;
    }

    private readonly List<EngineTexture> _uploaded = new();
    private int _framesToSweep = SWEEP_EVERY_FRAMES;

    /// <summary>Textures whose upload failed or that were destroyed while still drawn; each is logged once.</summary>
    public int missingCount { get; private set; }

    /// <summary>Textures held on the GL side now.</summary>
    public int uploadedCount => _uploaded.Count;

    /// <summary>Bytes of pixels the textures held on the GL side take there.</summary>
    public long uploadedBytes { get; private set; }

    /// <summary>The GPU texture to draw with; 0 when there is nothing to draw (logged once per texture).</summary>
    public uint Resolve(EngineTexture texture)
    {
        if (ReferenceEquals(texture, null)) return Rlgl.GetTextureIdDefault();
        var handle = texture.rendererHandle as Handle;
        if (texture.isDestroyed || (texture.pixels.Length != texture.width * texture.height * 4 && !(texture.pixelsReleased && handle != null)))
        {
            if (handle == null)
            {
                handle = new Handle();
                texture.rendererHandle = handle;
            }
            if (!handle.failed)
            {
                handle.failed = true;
                missingCount++;
                Log.Warning($"Renderer: texture '{texture.name}' is missing (destroyed or without pixels); drawn as nothing");
            }
            return 0;
        }
        if (handle == null)
        {
            handle = new Handle();
            texture.rendererHandle = handle;
            Upload(texture, handle);
            if (handle.id != 0)
            {
                _uploaded.Add(texture);
                uploadedBytes += (long)handle.width * handle.height * 4;
                // The GPU holds the picture now; art that is only drawn need not be held twice.
                if (texture.releaseAfterUpload) texture.ReleasePixels();
            }
        }
        else if (handle.id != 0 && handle.version != texture.version && !texture.pixelsReleased)
        {
            fixed (byte* p = texture.pixels)
                Rlgl.UpdateTexture(handle.id, 0, 0, handle.width, handle.height, PixelFormat.UncompressedR8G8B8A8, p);
            handle.version = texture.version;
        }
        if (handle.id != 0 && (handle.filter != texture.filterMode || handle.wrap != texture.wrapMode)) ApplyParameters(texture, handle);
        return handle.id;
    }

    private void Upload(EngineTexture texture, Handle handle)
    {
        fixed (byte* p = texture.pixels)
            handle.id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
        handle.version = texture.version;
        handle.width = texture.width;
        handle.height = texture.height;
        if (handle.id == 0)
        {
            handle.failed = true;
            missingCount++;
            Log.Warning($"Renderer: texture '{texture.name}' ({texture.width}x{texture.height}) could not be uploaded; drawn as nothing");
            return;
        }
        ApplyParameters(texture, handle);
    }

    private static void ApplyParameters(EngineTexture texture, Handle handle)
    {
        int filter = texture.filterMode == Engine.Assets.FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = texture.wrapMode == Engine.Assets.TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(handle.id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(handle.id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(handle.id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(handle.id, Rlgl.TEXTURE_WRAP_T, wrap);
        handle.filter = texture.filterMode;
        handle.wrap = texture.wrapMode;
    }

    /// <summary>Once in a while, frees the GPU copies of textures the game destroyed.</summary>
    public void EndFrame()
    {
        if (--_framesToSweep > 0) return;
        _framesToSweep = SWEEP_EVERY_FRAMES;
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var texture = _uploaded[i];
            if (!texture.isDestroyed) continue;
            if (texture.rendererHandle is Handle handle && handle.id != 0)
            {
                Rlgl.UnloadTexture(handle.id);
                uploadedBytes -= (long)handle.width * handle.height * 4;
                handle.id = 0;
                handle.failed = true; // a later draw of it is a missing texture, already counted as gone
            }
            _uploaded.RemoveAt(i);
        }
    }

    public void UnloadAll()
    {
        for (int i = 0; i < _uploaded.Count; i++)
        {
            if (_uploaded[i].rendererHandle is Handle handle && handle.id != 0) Rlgl.UnloadTexture(handle.id);
            _uploaded[i].rendererHandle = null;
        }
        _uploaded.Clear();
        uploadedBytes = 0;
    }
}
