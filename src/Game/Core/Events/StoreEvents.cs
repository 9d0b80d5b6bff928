namespace Quorvel.Core;

/// <summary>A purchase was paid and recorded as paid; the listener credits the product's coins.</summary>
public readonly record struct PurchaseCreditedEvent(string productId);

/// <summary>The store refused or cancelled a purchase of <paramref name="productId"/>.</summary>
public readonly record struct PurchaseFailedEvent(string productId);
