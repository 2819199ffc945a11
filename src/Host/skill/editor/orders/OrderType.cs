namespace Host.Skill.Editor.Orders;

/// <summary>The kind of a timeline order.</summary>
public enum OrderType
{
    Charge = 0,
    Move = 1,
    Action = 2,
    ActionFrameSet = 3,
    DelayShock = 4,
    Blood = 5,
    SlowDown = 6,
    AttackEffect = 7,
    HitEffect = 8,
    BulletEffect = 9,
    EndAction = 10,
    ReturnPos = 11,

    /// <summary>Named for the timeline's kinds; no order of this kind exists.</summary>
    Sound = 12,
}

/// <summary>Which times of an order the editor lets the user change.</summary>
public enum ModifyType
{
    All = 0,
    NoStartTime = 1,
    NoPlayTime = 2,
    None = 3,
}
