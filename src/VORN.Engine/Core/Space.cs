/*
 * Selects whether Transform's Translate and Rotate use world or own axes.
 */
namespace VORN.Engine.Core;

public enum Space { World, Self }
