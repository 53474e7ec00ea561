namespace Brimlo.SkinSystem;

/// <summary>Which skins a query keeps by ownership.</summary>
public enum Availability
{
    NoMatter = 0,
    Available = 1,
    NotAvailable = 2,
}
