/*
 * Loads an engine texture's pixels into a raylib texture on the first Upload call and returns that
 * same handle afterwards. Later calls compare the recorded version with the texture's and rewrite
 * the pixels only when they differ. Release drops the handle and resets the state, so another
 * Upload would load from scratch.
 */
using MoleManor.Engine.Logging;
using Raylib_cs;
using EngineTexture = MoleManor.Engine.Rendering.Texture;
using RL = Raylib_cs.Raylib;

namespace MoleManor.Engine.Raylib.Rendering;

/// <summary>The GPU copy of an engine texture (kept in <see cref="EngineTexture.DeviceData"/>), uploaded once and updated in place when its version moves.</summary>
internal sealed unsafe class GpuTexture
{
    private Texture2D _texture;
    /// <summary>
    /// Set once a load has been tried, even a failed one: the id then stays 0 and Upload returns it
    /// without retrying.
    /// </summary>
    private bool _uploaded;
    private int _uploadedVersion;

    public GpuTexture(RaylibRenderDevice owner, EngineTexture texture)
    {
        Owner = owner;
        Texture = texture;
    }

    public RaylibRenderDevice Owner { get; }
    public EngineTexture Texture { get; }
    public long LastDrawnFrame { get; set; }

    public Texture2D Upload()
    {
        if (_uploaded)
        {
            if (_uploadedVersion != Texture.Version && _texture.Id != 0)
            {
                // The size comes from the first load, so the pixels must still fill that width and
                // height at four bytes each.
                fixed (byte* pixels = Texture.Pixels)
                    RL.UpdateTexture(_texture, pixels);
                // The update writes only the base level; without this the smaller levels would
                // keep the old picture.
                if (Texture.Mipmapped)
                    RL.GenTextureMipmaps(ref _texture);
                _uploadedVersion = Texture.Version;
                Owner.NoteTextureUpload();
            }
            return _texture;
        }
        _uploadedVersion = Texture.Version;
        fixed (byte* pixels = Texture.Pixels)
        {
            // Borrows the pinned managed pixels, so this image must not be unloaded.
            var image = new Image
            {
                Data = pixels,
                Width = Texture.Width,
                Height = Texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            _texture = RL.LoadTextureFromImage(image);
        }
        if (_texture.Id == 0)
            Log.Error("Texture {0} ({1}x{2}) could not be uploaded", Texture.Name, Texture.Width, Texture.Height);
        if (Texture.Mipmapped && _texture.Id != 0)
        {
            RL.GenTextureMipmaps(ref _texture);
            RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
        }
        else
        {
            RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
        }
        _uploaded = true;
        Owner.NoteTextureUpload();
        return _texture;
    }

    public void Release()
    {
        if (_uploaded && _texture.Id != 0)
            RL.UnloadTexture(_texture);
        _uploaded = false;
        _texture = default;
        // Leaves the slot alone if another copy has taken it.
        if (Texture.DeviceData == this)
            Texture.DeviceData = null;
    }
}
