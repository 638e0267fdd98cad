using Ninefold.Assets.Art;
using Ninefold.Flow.Values;
using Ninefold.Platform;
using Ninefold.Presentation;
using static Ninefold.Flow.Screens.ScreenWidgets;

namespace Ninefold.Flow.Screens;

/// <summary>Builds the consent panel: a card with what the player agrees to, ACCEPT, and a link to the privacy policy.</summary>
public static class ConsentPanelBuilder
{
    /// <summary>The panel is left hidden; the consent component shows it when no consent is stored.</summary>
    public static SceneObject Build(SceneObject canvas, ScreenArt art, Action accept, Action openPolicy)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = Stretched(canvas, "ConsentPanel");
        var cover = Cover(root, "Cover");
        cover.Color = ScreenLayout.CoverColor.WithAlpha(ScreenLayout.CoverOpacity);

        var card = Card(root, "Card", ConsentLayout.CardPosition, ConsentLayout.CardSize, art);
        Text(card, "Title", ConsentLayout.Title, ConsentLayout.TitlePosition, ConsentLayout.TitleSize,
            ConsentLayout.TitleFontSize, ScreenLayout.TitleColor);
        HomePanelBuilder.Lines(card, "Text", ConsentLayout.Text, ConsentLayout.TextPosition, ConsentLayout.TextSize,
            ConsentLayout.TextLineStep, ConsentLayout.TextFontSize, ScreenLayout.LabelColor);
        var acceptButton = Pill(card, "AcceptButton", ConsentLayout.AcceptPosition, ScreenLayout.PrimaryColor, art.Icons.Play, ConsentLayout.AcceptLabel,
            art, accept);
        acceptButton.Children[0].AddComponent<DefaultFocus>();

        // A text that answers taps, with the buttons' press feedback on its face.
        var link = Child(card, "PolicyLink", ConsentLayout.PolicyPosition, ConsentLayout.PolicySize);
        var face = Fill(link, "Face", ConsentLayout.PolicyLabel, ConsentLayout.PolicyFontSize, ScreenLayout.LabelColor);
        face.RaycastTarget = true;
        face.Object.AddComponent<OnClickCanvasButton>().onClick.Add(openPolicy);

        root.AddComponent(new PopOnShow { target = card });
        root.SetActive(false);
        return root;
    }
}
