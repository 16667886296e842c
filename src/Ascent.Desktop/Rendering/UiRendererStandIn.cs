#if !HAS_UI_RENDERER
using Ascent.Platform;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Texture = Ascent.Platform.Texture;

namespace Ascent.Desktop.Rendering;

// TODO: delete this file once Rendering/UiRenderer.cs lands; it only lets the window build and run without a UI layer.
/// <summary>Draws nothing: the UI canvas renderer is not built in yet.</summary>
public sealed class UiRenderer
{
    public UiRenderer(GraphicsDevice device, FontSystem fonts, Func<Texture, Texture2D> textures)
    {
    }

    public void Draw(SpriteBatch batch, Engine engine, Matrix canvasToScreen, float canvasToScreenScale)
    {
    }
}
#endif
