/*
 * Builds the mesh of an emoji label and answers clicks on its links. FillMesh first works out the
 * link and underline ranges and the emoji positions, then copies the laid-out glyph quads into the
 * mesh, putting an atlas picture in place of a two-glyph placeholder. Hit boxes are measured from
 * that finished mesh, and the underline bars are drawn from the boxes. OnPointerClick tests the
 * same boxes, so it answers for the mesh last filled.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.UiEvents;

namespace Host.UI.Emoji;

public partial class EmojiText
{
    private const string Dash = "—";

    protected override void FillMesh(MeshBuilder vh)
    {
        // Init installs an empty table at once, so later fills skip this; until its rows arrive,
        // keys are treated as ordinary letters.
        if (EmojiIndex is null) Init();
        orignText = Content;
        GetOutputTextInfo();
        FindEmoji();

        var generator = CachedTextGenerator;
        var verts = generator.Verts;
        var unitsPerPixel = 1f / PixelsPerUnit;
        var offset = new Vector3(PixelSnapOffset(), 0);
        // The component's values overwrite the fields on each fill, so one set through OffsetX or
        // OffsetY lasts only until then.
        if (emojiTextEx is { } ex)
        {
            SizeOffset = ex.sizeOffset;
            m_offsetX = ex.offsetX;
            m_offsetY = ex.offsetY;
        }
        var shift = new Vector3(m_offsetX, m_offsetY * Screen.Height / 1280f, 0);
        for (var v = 0; v + 3 < verts.Count;)
        {
            // Counts the generator's quads, in which a placeholder takes two, as the keys of
            // _emojiAt do; the mesh gets one quad for it.
            var quad = v / 4;
            // Generator order: top-left, top-right, bottom-right, bottom-left.
            var tl = verts[v];
            var tr = verts[v + 1];
            var br = verts[v + 2];
            var bl = verts[v + 3];
            var texture = generator.GetQuadTexture(quad);
            if (_emojiAt.TryGetValue(quad, out var emoji))
            {
                // The side comes from the first placeholder glyph: a width of 20 and an offset of
                // -5 give 35.
                var side = SizeOffset + 2 * (tr.Position.X - tl.Position.X);
                var origin = bl.Position;
                // One percent of the cell is trimmed from each edge: x 0.5 and size 0.1 sample
                // from 0.501 to 0.599. With a positive size this also keeps a cell at 0,0 above
                // zero, which the shader needs to tell an emoji from a glyph.
                var inset = emoji.size / 100f;
                m_TempVerts[0] = Corner(bl, origin + shift, new Vector4(emoji.x + inset, emoji.y + inset, 0, 0));
                m_TempVerts[1] = Corner(tl, origin + new Vector3(0, side, 0) + shift, new Vector4(emoji.x + inset, emoji.y + emoji.size - inset, 0, 0));
                m_TempVerts[2] = Corner(tr, origin + new Vector3(side, side, 0) + shift, new Vector4(emoji.x + emoji.size - inset, emoji.y + emoji.size - inset, 0, 0));
                m_TempVerts[3] = Corner(br, origin + new Vector3(side, 0, 0) + shift, new Vector4(emoji.x + emoji.size - inset, emoji.y + inset, 0, 0));
                // The picture covers both placeholder glyphs.
                v += 8;
            }
            else
            {
                m_TempVerts[0] = bl;
                m_TempVerts[1] = tl;
                m_TempVerts[2] = tr;
                m_TempVerts[3] = br;
                v += 4;
            }
            // Only here do generator pixels become local units, so the emoji side and shift above
            // are in pixels.
            for (var i = 0; i < 4; i++) m_TempVerts[i].Position = m_TempVerts[i].Position * unitsPerPixel + offset;
            vh.AddQuad(m_TempVerts[0], m_TempVerts[1], m_TempVerts[2], m_TempVerts[3], texture);
        }

        foreach (var info in m_HrefInfos) BuildBoxes(info, vh);
        foreach (var info in m_UnderLineInfos) BuildBoxes(info, vh);
        if (underLine && m_UnderLineInfos.Count > 0) AddUnderlines(vh);
    }

    private static MeshVertex Corner(MeshVertex from, Vector3 position, Vector4 cell)
    {
        from.Position = position;
        from.Uv1 = cell;
        return from;
    }

    /// <summary>Records, by glyph index of the stripped text, the emoji keys that the table knows.</summary>
    private void FindEmoji()
    {
        _emojiAt.Clear();
        if (!SupportRichText || EmojiIndex is not { } index) return;
        var stripped = ReplaceRichText(GetRealText(Content, replaceKeys: false));
        // Match indexes count a key's letters, but layout gives a known key two glyphs. In
        // ab{smile}c{smile} the second key is at 10, the first shrinks from 7 characters to 2, and
        // 10 - 5 = 5 is the second one's quad.
        var shrink = 0;
        foreach (Match key in s_EmojiRegex.Matches(stripped))
        {
            if (!index.TryGetValue(key.Value, out var info)) continue;
            info.len = key.Length;
            index[key.Value] = info;
            _emojiAt[key.Index + shrink] = info;
            shrink += 2 - key.Length;
        }
    }

    /// <summary>The run's hit boxes in the text's local plane: one per line, a new one wherever the vertices wrap left.</summary>
    private static void BuildBoxes(HrefInfo info, MeshBuilder vh)
    {
        info.boxes.Clear();
        if (info.startIndex >= vh.VertexCount || info.startIndex < 0) return;
        var first = vh.GetVertex(info.startIndex);
        var box = new Rect(first.Position.X, first.Position.Y, 0, 0);
        var lastColor = first.Color;
        // The vertex at endIndex is left out: as the bottom-right corner of an upright quad it
        // adds nothing to the top-right one's x and the bottom-left one's y.
        for (var i = info.startIndex; i < info.endIndex && i < vh.VertexCount; i++)
        {
            var vertex = vh.GetVertex(i);
            var p = new Vector2(vertex.Position.X, vertex.Position.Y);
            lastColor = vertex.Color;
            if (p.X < box.X)
            {
                info.boxes.Add(box);
                box = new Rect(p.X, p.Y, 0, 0);
            }
            else box = Rect.FromMinMax(Vector2.Min(box.Min, p), Vector2.Max(box.Max, p));
        }
        info.color = lastColor.ToColor();
        info.boxes.Add(box);
    }

    /// <summary>A bar under every box of every underlined run, textured by the dash glyph.</summary>
    private void AddUnderlines(MeshBuilder vh)
    {
        _dashGenerator.Populate(Dash, GetGenerationSettings(RectTransform.Rect));
        if (_dashGenerator.Verts.Count < 4) return;
        var texture = _dashGenerator.GetQuadTexture(0);
        // Half the bar's thickness: at font size 20 it is 2, so the bar runs from 4 below the
        // box's bottom edge up to that edge.
        var h = 0.1f * FontSize;
        foreach (var info in m_UnderLineInfos)
        {
            var color = info.color.ToColor32();
            foreach (var box in info.boxes)
            {
                var start = new Vector3(box.X, box.Y - 2, 0);
                var end = new Vector3(box.XMax, box.Y - 2, 0);
                var up = new Vector3(0, h, 0);
                var tl = Bar(_dashGenerator.Verts[0], start + up, color);
                var tr = Bar(_dashGenerator.Verts[1], end + up, color);
                var br = Bar(_dashGenerator.Verts[2], end - up, color);
                var bl = Bar(_dashGenerator.Verts[3], start - up, color);
                vh.AddQuad(bl, tl, tr, br, texture);
            }
        }
    }

    private static MeshVertex Bar(MeshVertex dash, Vector3 position, Color32 color)
    {
        dash.Position = position;
        dash.Color = color;
        return dash;
    }

    /// <summary>Raises the click event with the link under the pointer, or with no link when none is.</summary>
    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (!RectMath.ScreenToLocal(RectTransform, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var world = Transform.TransformPoint(new Vector3(local, 0));
        world.Z = 0;
        // The first link whose box holds the point takes the click, so one click raises one event.
        foreach (var info in m_HrefInfos)
            foreach (var box in info.boxes)
                if (local.X >= box.X && local.X < box.XMax && local.Y >= box.Y && local.Y < box.YMax)
                {
                    m_OnHrefClick.Invoke(data, info.name, world, info.text);
                    return;
                }
        m_OnHrefClick.Invoke(data, null, world, null);
    }
}
