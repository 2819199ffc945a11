using Window.Tests.Support;
using static Window.Tests.Support.Colours;

namespace Window.Tests;

/// <summary>
/// The language demo, reached from the first screen by real clicks (three wheel steps bring its button, the menu's
/// seventh, into the last slot): the game boots in traditional Chinese, and each click of "繁體 / 简体" switches the
/// panel's banner, two-state button, icon and the card drawn in the world between the two languages' art.
/// </summary>
public sealed class LanguageDemoTests : WindowTest
{
    public LanguageDemoTests() : base(450, 800) => Start();

    private static readonly (float X, float Y) Banner = (-250, 480), StateButton = (-260, 60), Icon = (-40, -110), Card = (-80, -400);

    private string Probe() => $"banner {Pixel(Design(Banner.X, Banner.Y))}, button {Pixel(Design(StateButton.X, StateButton.Y))}, " +
        $"icon {Pixel(Design(Icon.X, Icon.Y))}, card {Pixel(Design(Card.X, Card.Y))}";

    // The art's colours, as tools/LanguageDemoArt writes them; the card's checks alternate a colour and a lighter one.
    private bool ShowsSimplified() =>
        Near(Pixel(Design(Banner.X, Banner.Y)), 200, 40, 40) && Near(Pixel(Design(StateButton.X, StateButton.Y)), 40, 170, 70)
        && Near(Pixel(Design(Icon.X, Icon.Y)), 240, 210, 40) && Pixel(Design(Card.X, Card.Y)) is { R: > 180, G: < 130, B: > 150 };

    private bool ShowsTraditional() =>
        Near(Pixel(Design(Banner.X, Banner.Y)), 40, 90, 210) && Near(Pixel(Design(StateButton.X, StateButton.Y)), 230, 140, 30)
        && Near(Pixel(Design(Icon.X, Icon.Y)), 60, 220, 250) && Pixel(Design(Card.X, Card.Y)) is { G: > 200, B: < 130 };

    [Fact]
    public void The_switch_button_swaps_the_panels_art_between_the_two_languages_while_the_game_runs()
    {
        new FirstScreenMenu(this).Open("language", ShowsTraditional);
        var traditional = Screenshot();

        // Each click switches, so one click and a wait, not clicks until it shows.
        var switchButton = Design(-170, -560);
        Click(switchButton);
        WaitFor(ShowsSimplified, "the simplified art after the switch", Probe);
        var simplified = Screenshot();
        // The labels and the title font change too: far more than the four probes differ.
        Assert.True(Differences(traditional, simplified) > Width * Height / 20, "the two languages' screens hardly differ");

        Click(switchButton);
        WaitFor(ShowsTraditional, "the traditional art back after the second switch", Probe);
    }
}
