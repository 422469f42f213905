/// <summary>How <see cref="ScrollSnap"/> chooses the item to glide to when a drag ends.</summary>
public enum SnapType
{
    /// <summary>One item on from the drag's direction: back one after a pull towards the previous item longer than the threshold, otherwise forward one.</summary>
    Direction = 0,
    /// <summary>The item nearest to the view's centre.</summary>
    Nearst = 1,
}
