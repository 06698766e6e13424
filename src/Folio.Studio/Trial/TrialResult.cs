namespace Folio.Studio.Trial;

/// <summary>A recognition trial of one page: the report's verdict and reasons, where its features lie
/// (counts on a grid over the picture, rows from the top), the pages it may be taken for, and the share
/// of simulated views that named it at each distance and tilt.</summary>
public sealed record TrialResult(
    string PageId, bool Published, bool Flagged, IReadOnlyList<string> Reasons,
    int Features, int MedianInliers, string? ClosestRival, int RivalInliers,
    HeatMap Heat, IReadOnlyList<LookAlike> LookAlikes, IReadOnlyList<TrialCell> Cells,
    int Views, int Recognised, string Summary, long Milliseconds);

/// <summary>Feature counts on a <see cref="Columns"/> x <see cref="Rows"/> grid, row by row from the top.</summary>
public sealed record HeatMap(int Columns, int Rows, int[] Counts);

/// <summary>A page this one may be taken for: why, and in how many trial views it was answered instead.</summary>
public sealed record LookAlike(string Id, string Name, int TakenInViews, int Inliers);

/// <summary>The views tried at one distance and tilt, and how many named the page.</summary>
public sealed record TrialCell(int DistanceCm, int TiltDegrees, int Tried, int Found);
