using System.Numerics;
using Engine.Scenes;
using Engine.UI;
using Lindora.Game.Pictures;
using Lindora.Game.Rules;

namespace Lindora.Game.Screens;

/// <summary>One seat at the counter: the customer, the order bubble and the patience bar; tapping it serves.</summary>
public sealed class SeatView
{
    /// <summary>Below this share of patience left the customer frowns and the bar turns red.</summary>
    public const float ImpatientBelow = 0.3f;

    private readonly SceneObject content;
    private readonly SceneObject face;
    private readonly SceneObject dishIcon;
    private readonly Text orderName;
    private readonly Image patienceFill;
    private string? drawnFace;
    private string? drawnDish;

    /// <summary>Builds the seat in a parent's slot.</summary>
    public SeatView(SceneObject parent, int seat, Action<int> tapped)
    {
        Root = Ui.Band(parent, "Seat" + seat, new Vector2(seat / 3f, 0), new Vector2((seat + 1) / 3f, 1), 8, 0, 8, 0);
        Button = Ui.MakeButton(Root, string.Empty, Palette.Wall, () => tapped(seat));
        content = Ui.Node(Root, "Customer");

        var bubble = Ui.Band(content, "Bubble", new Vector2(0.05f, 0.62f), new Vector2(0.95f, 0.98f));
        Ui.Fill(bubble, Palette.Light);
        dishIcon = Ui.Node(bubble, "Dish", new Vector2(0.5f, 0.62f), new Vector2(96, 96));
        orderName = Ui.Label(bubble, "Name", string.Empty, 26, Palette.Ink);
        orderName.SceneObject.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.14f), new Vector2(220, 36));

        face = Ui.Node(content, "Face", new Vector2(0.5f, 0.34f), new Vector2(180, 180));

        var bar = Ui.Band(content, "Patience", new Vector2(0.1f, 0.04f), new Vector2(0.9f, 0.09f));
        Ui.Fill(bar, Palette.Grey);
        patienceFill = Ui.Fill(Ui.Node(bar, "Fill"), Palette.Leaf);
        patienceFill.Type = ImageType.Filled;
        content.SetActive(false);
    }

    /// <summary>The seat's object; pop-ups over the seat go below it.</summary>
    public SceneObject Root { get; }

    /// <summary>The seat's button.</summary>
    public Button Button { get; }

    /// <summary>Shows the customer at the seat (or an empty seat).</summary>
    public void Show(Customer? customer)
    {
        content.SetActive(customer != null);
        if (customer == null)
        {
            return;
        }

        bool impatient = customer.PatienceFraction < ImpatientBelow;
        string faceKey = $"{customer.Number}:{impatient}";
        if (faceKey != drawnFace)
        {
            drawnFace = faceKey;
            Artwork.DrawCustomer(face, customer.Look, impatient);
        }

        string dishKey = $"{customer.Number}:{customer.Order.Id}";
        if (dishKey != drawnDish)
        {
            drawnDish = dishKey;
            Artwork.DrawDish(dishIcon, customer.Order.Id);
            orderName.Content = customer.Order.Name;
        }

        patienceFill.FillAmount = customer.PatienceFraction;
        patienceFill.Color = impatient ? Palette.Tomato : customer.PatienceFraction < 0.6f ? Palette.Gold : Palette.Leaf;
    }
}
