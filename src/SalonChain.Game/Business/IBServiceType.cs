namespace SalonChain.Game.Business;

/// <summary>
/// The twenty salon services. <see cref="Product1"/> and <see cref="Product2"/> are purchases from a product
/// shelf; the other eighteen are performed at a station by an employee. The numbers are saved, keep them.
/// </summary>
public enum IBServiceType
{
    HairCut = 0,
    HairColor = 1,
    Product1 = 2,
    HairWash = 3,
    HairTrim = 4,
    Product2 = 5,
    SwordCut = 6,
    HairSpa = 7,
    FireCut = 8,
    HairTattoo = 9,
    Manicure = 10,
    NailPainting = 11,
    Pedicure = 12,
    Facial = 13,
    MakeUp = 14,
    BodyMassage = 15,
    Waxing = 16,
    LiceRemoval = 17,
    AfroCut = 18,
    BeardTrim = 19,
}
