namespace Ascent.Server.Store;

/// <summary>A banner as the list shows it: its picture is fetched separately by id.</summary>
public sealed record BannerRow(long Id, string ImageType, string Url);
