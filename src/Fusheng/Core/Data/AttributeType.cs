namespace Fusheng.Core;

/// <summary>Attribute ids as they appear in every table; 0 means "no attribute".</summary>
public enum AttributeType
{
    None = 0,
    NaiLi = 1,   // stamina
    LiLiang = 2, // strength
    ZhiLi = 3,   // intellect
    MinJie = 4,  // agility
    YunQi = 5,   // luck
    MeiLi = 6,   // charm
}
