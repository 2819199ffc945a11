using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Lua.Binding;

namespace Host.UI.Widgets;

using Input = Engine.Platform.Input;

/// <summary>
/// A scratch-off surface: a raw image drawn through a mask whose alpha the pointer rubs to 0 along its strokes,
/// letting what lies beneath show through. The rectangle's pivot is its centre; one local unit is one texture pixel.
/// </summary>
[LuaExport]
public class Erasure : Behaviour
{
    internal const string ShaderName = "Unlit/Erase";
    internal const string MaskProperty = "_RendTex";

    public int brushScale = 10;
    public RawImage? rawImage;
    public int per_segament = 10;
    public bool isEnableReset;
    [LuaHidden] public Texture? texRender;
    private RectTransform? mRectTransform;
    private Canvas? canvas;
    public Material? eraseMat;
    private Vector2 start;

    protected override void Awake()
    {
        EraseShader.Ensure();
        mRectTransform = Transform as RectTransform;
        canvas = GameObject.Find("UICanvas")?.GetComponent<Canvas>();
        rawImage ??= GetComponent<RawImage>();
        eraseMat ??= new Material(ShaderName);
        if (rawImage is not null) rawImage.Material = new Material(eraseMat);
    }

    protected override void Start()
    {
        if (rawImage?.Texture is not { } shown)
        {
            EngineLog.LogError($"{Name}: Erasure needs a raw image with a texture");
            return;
        }
        texRender = new Texture(shown.Width, shown.Height, "EraseMask");
        // A new card starts covered: the first automatic reset could only come with a later enable.
        ResetErasure();
    }

    protected override void OnEnable()
    {
        if (isEnableReset && texRender is not null) ResetErasure();
    }

    /// <summary>Covers the whole surface again.</summary>
    public void ResetErasure()
    {
        if (texRender is null) return;
        var pixels = texRender.Pixels;
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        Upload();
    }

    /// <summary>The share (0..1) of the mask rubbed away.</summary>
    public float GetErasurePercent()
    {
        if (texRender is null) return 0f;
        var pixels = texRender.Pixels;
        var cleared = 0;
        for (var i = 3; i < pixels.Length; i += 4)
            if (pixels[i] == 0) cleared++;
        return pixels.Length == 0 ? 0f : cleared / (pixels.Length / 4f);
    }

    protected override void Update()
    {
        if (texRender is null || mRectTransform is null) return;
        if (Input.GetMouseButtonDown(0) && LocalPointer() is { } down) start = down;
        else if (Input.GetMouseButton(0) && LocalPointer() is { } held) StrokeTo(held);
    }

    private Vector2? LocalPointer() =>
        RectMath.ScreenToLocal(mRectTransform!, Input.MousePosition, out var local) ? local : null;

    /// <summary>Rubs the mask along a stroke from the last point to <paramref name="p"/> (local coordinates).</summary>
    public void StrokeTo(Vector2 p)
    {
        if (texRender is null) return;
        int width = texRender.Width, height = texRender.Height;
        // Off the surface to the left or right the stroke is ignored from there on; above or below, its discs are clipped.
        if (MathF.Abs(p.X) > width / 2) return;
        var d = (int)MathF.Floor(MathF.Max(MathF.Abs(start.X - p.X), MathF.Abs(start.Y - p.Y)));
        var n = d / Math.Max(1, per_segament);
        if (n < 2) n = 1;
        for (var i = 0; i <= n; i++)
        {
            var t = (float)i / n;
            var point = (1 - t) * (1 - t) * start + 2 * t * (1 - t) * start + t * t * p;
            EraseDisc((int)MathF.Floor(point.X) + width / 2, (int)MathF.Floor(point.Y) + height / 2);
        }
        Upload();
        start = p;
    }

    // The disc is clipped to the texture: row j counts up from the bottom, pixels held top row first.
    private void EraseDisc(int cx, int cy)
    {
        var r = brushScale;
        var texture = texRender!;
        int width = texture.Width, height = texture.Height;
        var pixels = texture.Pixels;
        for (var i = Math.Max(0, cx - r); i < Math.Min(width, cx + r); i++)
            for (var j = Math.Max(0, cy - r); j < Math.Min(height, cy + r); j++)
            {
                long dx = i - cx, dy = j - cy;
                if (dx * dx + dy * dy > (long)r * r) continue;
                pixels[((height - 1 - j) * width + i) * 4 + 3] = 0;
            }
    }

    private void Upload()
    {
        texRender!.Apply();
        rawImage?.Material?.SetTexture(MaskProperty, texRender);
    }
}

/// <summary>The shader of scratch-off surfaces: the image, its alpha times that of the "_RendTex" mask.</summary>
public static class EraseShader
{
    private static bool _registered;

    public static void Ensure()
    {
        if (_registered) return;
        Shader.Register(Erasure.ShaderName, """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform sampler2D _RendTex;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                finalColor = vec4(c.rgb, c.a * texture(_RendTex, fragTexCoord).a);
            }
            """, renderQueue: Shader.TransparentQueue);
        _registered = true;
    }
}
