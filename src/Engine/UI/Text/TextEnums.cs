namespace Stagehand.Engine.UI;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Wrap: lines break to fit the width. Overflow: lines run past it.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Truncate: lines below the rectangle are dropped (the first line always shows). Overflow: they show.</summary>
public enum VerticalWrapMode { Truncate, Overflow }
