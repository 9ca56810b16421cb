using Fernhaul.Engine;
using Fernhaul.Kits.Rating;

namespace Fernhaul.Ads;

/// <summary>
/// Authored rate-us details of the game: its store identifiers and support address, and the rating
/// prompt's texts and the rating from which it leads to the rating page.
/// </summary>
public sealed class RateUsData : Asset
{
    public const string ResourceName = "rateUsData";

    public string iD_iOS = "";
    public string Bundle_ID_Android = "";
    public string E_Mail = "";

    /// <summary>The prompt's question and the line under it.</summary>
    public string title = "Enjoying the game?";
    public string message = "Tap a star to rate it";

    /// <summary>Ratings of at least this many stars open the rating page; fewer are thanked for in the game.</summary>
    public int storeStars = 4;

    /// <summary>What a rating below <see cref="storeStars"/> is answered with (and the support address, when there is one).</summary>
    public string thanksTitle = "THANK YOU";
    public string thanksText = "Thank you for your rating.";

    public string Get_iD_iOS() => iD_iOS;
    public string Get_Bundle_ID_Android() => Bundle_ID_Android;
    public string Get_E_Mail() => E_Mail;

    public static RateUsData Current => Resources.Load<RateUsData>(ResourceName) ?? new RateUsData();

    /// <summary>
    /// Asks the player for a rating with the prompt: a rating of <see cref="storeStars"/> or more
    /// opens the rating page, a lower one is thanked for on screen.
    /// </summary>
    public static void Ask()
    {
        var data = Current;
        var prompt = RatePrompt.Current;
        prompt.Title = data.title;
        prompt.Message = data.message;
        prompt.Rated -= Answer;
        prompt.Rated += Answer;
        prompt.Open(force: true);
    }

    private static void Answer(int stars)
    {
        var data = Current;
        if (stars >= data.storeStars) StoreLinks.Open(URLButton.RatePage(Application.Identifier));
        else LinkNotice.Current.Show(data.thanksTitle, data.thanksText, data.E_Mail);
    }
}
