/*
 * Holds the outside addresses that sit in the catalogue document's Info, plus one display text.
 * CatalogueLinks.Resolve rewrites the ten address fields in place, so code that runs after it
 * reads whole addresses, while textLoad is left as it came. Each property only passes through to
 * its field, so a change made by either route shows in both. Empty text stands for "not given":
 * BookUIHelper hides or ignores a link that is empty.
 */
namespace Kovra.App.Catalogue;

/// <summary>
/// Outside links of the app and the text of the hub's loading panel.
/// </summary>
public class InfoSerialized
{
    /// <summary>
    /// Starts empty and not null, so an absent address can be tested by its length alone.
    /// </summary>
    public string urlGoogleApp = string.Empty;

    public string urlIosApp = string.Empty;

    public string urlBuy = string.Empty;

    public string urlPolitic = string.Empty;

    public string urlTest = string.Empty;

    public string urlSite = string.Empty;

    public string urlShop = string.Empty;

    public string urlSupport = string.Empty;

    public string urlShare = string.Empty;

    public string textLoad = string.Empty;

    public string urlCooperation = string.Empty;


    public string UrlGoogleApp
    {
        get => urlGoogleApp;
        set => urlGoogleApp = value;
    }

    public string UrlIosApp
    {
        get => urlIosApp;
        set => urlIosApp = value;
    }

    public string UrlBuy
    {
        get => urlBuy;
        set => urlBuy = value;
    }

    public string UrlPolitic
    {
        get => urlPolitic;
        set => urlPolitic = value;
    }

    public string UrlTest
    {
        get => urlTest;
        set => urlTest = value;
    }

    public string UrlSite
    {
        get => urlSite;
        set => urlSite = value;
    }

    public string UrlShop
    {
        get => urlShop;
        set => urlShop = value;
    }

    public string UrlSupport
    {
        get => urlSupport;
        set => urlSupport = value;
    }

    public string UrlShare
    {
        get => urlShare;
        set => urlShare = value;
    }

    public string TextLoad
    {
        get => textLoad;
        set => textLoad = value;
    }

    public string UrlCooperation
    {
        get => urlCooperation;
        set => urlCooperation = value;
    }
}
