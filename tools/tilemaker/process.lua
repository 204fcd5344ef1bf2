-- OpenStreetMap tags to the layers of config.json (OpenMapTiles names and classes), for tilemaker 2.x.

node_keys = { "place" }

local highway_class = {
	motorway = "motorway", motorway_link = "motorway", trunk = "trunk", trunk_link = "trunk",
	primary = "primary", primary_link = "primary", secondary = "secondary", secondary_link = "secondary",
	tertiary = "tertiary", tertiary_link = "tertiary",
	residential = "minor", unclassified = "minor", living_street = "minor", road = "minor",
	service = "service", track = "track",
	footway = "path", path = "path", cycleway = "path", steps = "path", pedestrian = "path", bridleway = "path",
}
local railway_class = { rail = "rail", light_rail = "transit", subway = "transit", tram = "transit", narrow_gauge = "rail" }
local landuse_class = {
	grass = "grass", meadow = "grass", village_green = "grass", recreation_ground = "grass", cemetery = "cemetery",
	forest = "wood", farmland = "farmland", orchard = "farmland", vineyard = "farmland",
}
local place_zoom = { city = 8, town = 10, village = 12, suburb = 12, neighbourhood = 13, quarter = 13, hamlet = 13 }

function init_function()
end

function exit_function()
end

function node_function(node)
	local place = node:Find("place")
	local name = node:Find("name")
	if place_zoom[place] and name ~= "" then
		node:Layer("place", false)
		node:Attribute("class", place)
		node:Attribute("name", name)
		node:MinZoom(place_zoom[place])
	end
end

function way_function(way)
	local highway = way:Find("highway")
	local railway = way:Find("railway")
	local waterway = way:Find("waterway")
	local natural = way:Find("natural")
	local landuse = way:Find("landuse")
	local leisure = way:Find("leisure")
	local building = way:Find("building")
	local name = way:Find("name")
	local closed = way:IsClosed()

	local class = highway_class[highway] or railway_class[railway]
	if class and not (highway == "pedestrian" and closed and way:Find("area") == "yes") then
		way:Layer("transportation", false)
		way:Attribute("class", class)
		if class == "service" or class == "track" or class == "path" then way:MinZoom(13) end
		if name ~= "" and highway ~= "" then
			way:Layer("transportation_name", false)
			way:Attribute("class", class)
			way:Attribute("name", name)
		end
		return
	end
	if waterway == "river" or waterway == "canal" or waterway == "stream" or waterway == "ditch" then
		way:Layer("waterway", false)
		way:Attribute("class", waterway)
		if name ~= "" then way:Attribute("name", name) end
		return
	end
	if not closed then return end
	if natural == "water" or waterway == "riverbank" or landuse == "reservoir" or landuse == "basin" then
		way:Layer("water", true)
		way:Attribute("class", "lake")
	elseif leisure == "park" or leisure == "garden" or leisure == "nature_reserve" then
		way:Layer("park", true)
		way:Attribute("class", "park")
		if name ~= "" then way:Attribute("name", name) end
	elseif natural == "wood" or natural == "scrub" or natural == "grassland" or natural == "wetland" then
		way:Layer("landcover", true)
		way:Attribute("class", natural == "wood" and "wood" or "grass")
	elseif landuse_class[landuse] then
		way:Layer("landuse", true)
		way:Attribute("class", landuse_class[landuse])
	elseif leisure == "pitch" or leisure == "playground" then
		way:Layer("landuse", true)
		way:Attribute("class", leisure)
	end
	if building ~= "" then
		way:Layer("building", true)
	end
end
