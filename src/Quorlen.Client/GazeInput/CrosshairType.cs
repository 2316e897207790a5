namespace GazeInput;

/// <summary>Which fill object shows the dwell's progress on the gaze cursor.</summary>
public enum CrosshairType
{
    Radial = 0,
    RadialSimple = 1,
    Simple = 2,
    Shrink = 3,
}
