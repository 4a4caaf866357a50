namespace Tazzeri.Game.Backend;

/// <summary>
/// Keeps a record field out of the JSON mapping. Map and date-time fields are left out without it; picture
/// fields and anything else built apart from the reply carry it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotMappedAttribute : Attribute;
