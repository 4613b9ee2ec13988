/*
 * Paints text into texture images on the CPU and draws particle effects as quads facing the
 * camera. PaintTextOps passes each text through ForAtlas and WrapForImage, then draws the lines
 * into the image it is given. CollectParticles fills the list that DrawParticles reads, so it has
 * to run first, and one collection can serve several cameras. The line list and string builder are
 * scratch space shared between calls, so the text methods must not overlap.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Slatebrook.Engine;
using ECamera = Slatebrook.Engine.Camera;
using ETexture = Slatebrook.Engine.Texture;

namespace Slatebrook.Rendering;

// Texture text operations and particle effects.
public sealed unsafe partial class RaylibRenderer
{
    readonly List<ParticleEffect> particleEffects = new();
    readonly List<string> wrapLines = new();
    readonly StringBuilder sanitized = new();
    Texture2D particleDot;
    bool particleDotMade;

    /// <summary>Paints a texture's text operations into its image before upload, with the UI font.</summary>
    void PaintTextOps(ETexture t, IntPtr imagePtr)
    {
        var ops = t.textOps;
        if (ops == null || ops.Count == 0) return;
        var img = (Image*)imagePtr;
        var font = regular;
        foreach (var op in ops)
        {
            if (string.IsNullOrEmpty(op.text) || op.size <= 0) continue;
            // Normalised before the atlas lookup, so that under Form C an e followed by U+0301 is
            // looked up as the single U+00E9 instead of two codepoints.
            string text = ForAtlas(TextNormalizer.ToFormC(op.text), font);
            float size = op.size, spacing = 0;
            WrapForImage(text, font, size, spacing, op.maxWidth, wrapLines);
            float totalH = wrapLines.Count * size;
            var col = ToRl(op.color);
            for (int i = 0; i < wrapLines.Count; i++)
            {
                var line = wrapLines[i];
                float w = Raylib.MeasureTextEx(font.font, line, size, spacing).X;
                float x = op.centered ? op.position.X - w / 2 : op.position.X;
                // Centred text is centred as a block: at Y 100 with size 20 and three lines,
                // totalH is 60 and the lines start at 70, 90 and 110. Otherwise position is the
                // top left of the first line.
                float y = op.centered ? op.position.Y - totalH / 2 + i * size : op.position.Y + i * size;
                Raylib.ImageDrawTextEx(ref *img, font.font, line, new Vector2(x, y), (int)MathF.Round(size), spacing, col);
            }
        }
    }

    /// <summary>Replaces characters the atlas lacks with the fallback glyph, so raylib never guesses.</summary>
    string ForAtlas(string s, FontAtlas font)
    {
        bool clean = true;
        // A first pass that lets text needing no replacement return unchanged, without building a
        // new string. Characters below 32 do not trigger a rebuild.
        foreach (var r in s.EnumerateRunes()) if (r.Value >= 32 && r.Value != '\n' && !font.Has(r.Value)) { clean = false; break; }
        if (clean) return s;
        sanitized.Clear();
        foreach (var r in s.EnumerateRunes())
        {
            // Newlines survive because WrapForImage splits on them; a rebuild drops other
            // characters below 32.
            if (r.Value == '\n' || (r.Value >= 32 && font.Has(r.Value))) sanitized.Append(r.ToString());
            else if (r.Value >= 32) sanitized.Append(char.ConvertFromUtf32(font.FallbackCodepoint));
        }
        return sanitized.ToString();
    }

    /// <summary>
    /// Wraps greedily at spaces, or only at newlines when maxWidth is zero or less. If "aa bb"
    /// measures 90 and "aa bb cc" 130, a maxWidth of 100 gives "aa bb" and "cc". An empty paragraph
    /// still yields a line, which keeps its vertical gap.
    /// </summary>
    static void WrapForImage(string text, FontAtlas font, float size, float spacing, float maxWidth, List<string> lines)
    {
        lines.Clear();
        foreach (var para in text.Split('\n'))
        {
            if (maxWidth <= 0) { lines.Add(para); continue; }
            var words = para.Split(' ');
            var cur = "";
            foreach (var w in words)
            {
                var trial = cur.Length == 0 ? w : cur + " " + w;
                // The length check keeps a word wider than maxWidth whole on its own line instead
                // of emitting an empty line before it.
                if (cur.Length > 0 && Raylib.MeasureTextEx(font.font, trial, size, spacing).X > maxWidth) { lines.Add(cur); cur = w; }
                else cur = trial;
            }
            lines.Add(cur);
        }
    }

    void CollectParticles()
    {
        particleEffects.Clear();
        var all = World.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is ParticleEffect p && p.aliveCount > 0 && p.isActiveAndEnabled) particleEffects.Add(p);
    }

    /// <summary>Particles as camera-facing soft dots (or the effect's texture), without writing depth.</summary>
    void DrawParticles(ECamera cam, Matrix4x4 view)
    {
        if (particleEffects.Count == 0) return;
        if (!particleDotMade)
        {
            var img = Raylib.GenImageGradientRadial(32, 32, 0.35f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
            particleDot = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(particleDot, TextureFilter.Bilinear);
            particleDotMade = true;
        }
        // With System.Numerics' row vectors, the first two rows of the inverted view are the
        // camera's right and up axes in world space, so quads built from them lie parallel to the
        // screen.
        Matrix4x4.Invert(view, out var camWorld);
        var right = Vector3.Normalize(new Vector3(camWorld.M11, camWorld.M12, camWorld.M13));
        var up = Vector3.Normalize(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23));
        // Queued geometry is drawn with the state in force at the flush, so earlier work must go
        // out before depth writes are turned off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var fx in particleEffects)
        {
            if (!InMask(cam, fx.sceneObject.layer)) continue;
            var tex = fx.texture != null ? gpu.GetTexture(fx.texture, out _) : particleDot;
            var ps = fx.particles;
            // Reserves four vertices per slot, dead ones included, as an upper bound, so the batch
            // does not fill up partway through the effect.
            Rlgl.CheckRenderBatchLimit(ps.Length * 4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < ps.Length; i++)
            {
                if (!ps[i].alive) continue;
                var p = fx.GetWorldPosition(i);
                float h = ps[i].size / 2;
                var c = ToRl(ps[i].color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Corners run top left, bottom left, bottom right, top right, which is
                // counter-clockwise from the camera and so counts as front-facing.
                Vertex(p - right * h + up * h, 0, 0);
                Vertex(p - right * h - up * h, 0, 1);
                Vertex(p + right * h - up * h, 1, 1);
                Vertex(p + right * h + up * h, 1, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            RenderStats.drawCalls++;
        }
        // Flushed again before depth writes return, or the queued particles would write depth
        // after all.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Needs the graphics context to be alive. Resetting the flag makes a repeated call do nothing.
    /// </summary>
    void DisposeExtras()
    {
        if (particleDotMade) Raylib.UnloadTexture(particleDot);
        particleDotMade = false;
    }
}
