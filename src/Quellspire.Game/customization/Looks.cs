/*
 * Numbers the choices for each part of the scientist's look. SciManInstantiate casts these values
 * to int and SciManCustomize uses the numbers as indices into the SciManAssetsList arrays, so
 * renumbering a member changes which part or material appears.
 */
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Customization;

public enum FaceType { FaceA = 0, FaceB = 1, FaceC = 2, FaceD = 3, FaceE = 4 }

public enum SkinType { SkinA = 0, SkinB = 1, SkinC = 2, SkinD = 3, SkinE = 4 }

public enum EyeColor { Brown = 0, Blue = 1, Green = 2, Black = 3, Gray = 4, LightBrown = 5 }

public enum Hair { HairA = 0, HairB = 1, HairC = 2, HairD = 3, HairE = 4, HairF = 5, HairG = 6, HairH = 7, HairI = 8 }

public enum HairColor { Blond = 0, Brown = 1, Gray = 2, Brunete = 3, Black = 4 }

public enum CoatColor { White = 0, Blue = 1, Gray = 2 }

public enum TieColor { Black = 0, Red = 1, Blue = 2, RedBlue = 3, Purple = 4 }

public enum PantsColor { Black = 0, Charcoal = 1, Navy = 2, Grey = 3, LightGray = 4, White = 5, Vintage = 6, Blue = 7, Tan = 8, Brown = 9 }

public enum ShoesColor { Black = 0, Brown = 1, RedBrown = 2, White = 3 }
