/*
 * Steps simulated time past an ImageFadeOut on an image and checks the alpha, the fadeOver flag
 * and whether the object is still active. xUnit builds a new instance of the class for each test,
 * so the constructor starts every test with a fresh runner and an unfaded image.
 */
using Engine.Core;
using Engine.Headless;
using Engine.UI;
using Host.UI.Widgets;

namespace Host.Tests.UI;

public class ImageFadeOutTests
{
    private readonly HeadlessRunner _runner = new();
    private readonly Image _image;

    public ImageFadeOutTests()
    {
        var go = new GameObject("bg", typeof(RectTransform));
        // Inactive while the components are added, so the fade is first enabled with its Image
        // already in place.
        go.SetActive(false);
        _image = go.AddComponent<Image>();
        go.AddComponent<ImageFadeOut>();
        go.SetActive(true);
    }

    private ImageFadeOut Fade => _image.GameObject.GetComponent<ImageFadeOut>()!;

    [Fact]
    public void With_the_defaults_the_image_shows_for_a_second_fades_for_a_second_then_hides()
    {
        _runner.RunFor(0.98);
        Assert.Equal(1f, _image.Color.A);
        // Now at 1.5 s, halfway through the fade: alpha is near 0.5, and the range absorbs frame
        // steps.
        _runner.RunFor(0.52);
        Assert.InRange(_image.Color.A, 0.4f, 0.6f);
        Assert.False(Fade.fadeOver);
        _runner.RunFor(0.52);
        Assert.True(Fade.fadeOver);
        Assert.Equal(0f, _image.Color.A);
        Assert.False(_image.GameObject.ActiveSelf);
    }

    [Fact]
    public void Stopping_during_the_delay_keeps_the_image_fully_visible()
    {
        _runner.RunFor(0.5);
        Fade.StopFade();
        _runner.RunFor(3);
        Assert.Equal(1f, _image.Color.A);
        Assert.False(Fade.fadeOver);
        Assert.True(_image.GameObject.ActiveSelf);
    }

    [Fact]
    public void Disabling_the_component_stops_the_fade_where_it_stands()
    {
        var completed = 0;
        Fade.onFadeComplete.AddListener(() => completed++);
        _runner.RunFor(0.5);
        Fade.Enabled = false;
        // Long enough for delay and fade to have finished had they gone on.
        _runner.RunFor(3);
        Assert.Equal(1f, _image.Color.A);
        Assert.False(Fade.fadeOver);
        Assert.Equal(0, completed);
        Assert.True(_image.GameObject.ActiveSelf);
    }
}
