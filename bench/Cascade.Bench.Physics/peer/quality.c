// Runs one physics quality scene file (written by `Cascade.Bench.Physics --quality`) on Box2D v3 and
// prints what the benchmark measures: the awake count after every step, and every dynamic body
// (x y vx vy w) at the start, at the recorded steps and at the end. Built by build-quality.sh; measurement only.
// usage: quality SCENE_FILE
#include <box2d/box2d.h>
#include <math.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#define MAX_BODIES 8192

int main( int argc, char** argv )
{
	if ( argc < 2 )
	{
		fprintf( stderr, "usage: quality SCENE_FILE\n" );
		return 2;
	}
	FILE* in = fopen( argv[1], "r" );
	if ( in == NULL )
	{
		fprintf( stderr, "cannot open %s\n", argv[1] );
		return 2;
	}
	b2WorldDef wd = b2DefaultWorldDef();
	wd.enableSleep = true;
	b2WorldId world = b2CreateWorld( &wd );
	b2BodyDef gd = b2DefaultBodyDef();
	b2BodyId ground = b2CreateBody( world, &gd );
	static b2BodyId bodies[MAX_BODIES];
	int count = 0, steps = 0, record = 0;
	float dt = 0.02f;
	char line[512];
	while ( fgets( line, sizeof line, in ) )
	{
		float a[10] = { 0 };
		if ( sscanf( line, "gravity %f %f", &a[0], &a[1] ) == 2 )
			b2World_SetGravity( world, (b2Vec2){ a[0], a[1] } );
		else if ( sscanf( line, "step %f %d", &dt, &steps ) == 2 )
			;
		else if ( sscanf( line, "record %d", &record ) == 1 )
			;
		else if ( sscanf( line, "box %f %f %f %f %f %f %f", &a[0], &a[1], &a[2], &a[3], &a[4], &a[5], &a[6] ) == 7 )
		{
			b2ShapeDef sd = b2DefaultShapeDef();
			sd.material.friction = a[5];
			sd.material.restitution = a[6];
			b2Polygon box = b2MakeOffsetBox( a[2], a[3], (b2Vec2){ a[0], a[1] }, b2MakeRot( a[4] * 3.14159265f / 180.0f ) );
			b2CreatePolygonShape( ground, &sd, &box );
		}
		else if ( sscanf( line, "circle %f %f %f %f %f", &a[0], &a[1], &a[2], &a[3], &a[4] ) == 5 )
		{
			b2ShapeDef sd = b2DefaultShapeDef();
			sd.material.friction = a[3];
			sd.material.restitution = a[4];
			b2Circle c = { { a[0], a[1] }, a[2] };
			b2CreateCircleShape( ground, &sd, &c );
		}
		else if ( count < MAX_BODIES && sscanf( line, "ball %f %f %f %f %f %f %f %f", &a[0], &a[1], &a[2], &a[3], &a[4], &a[5], &a[6], &a[7] ) == 8 )
		{
			b2BodyDef bd = b2DefaultBodyDef();
			bd.type = b2_dynamicBody;
			bd.position = (b2Pos){ a[0], a[1] };
			bd.linearVelocity = (b2Vec2){ a[3], a[4] };
			bd.isBullet = a[7] != 0;
			b2BodyId b = b2CreateBody( world, &bd );
			b2ShapeDef sd = b2DefaultShapeDef();
			sd.density = 1.0f;
			sd.material.friction = a[5];
			sd.material.restitution = a[6];
			b2Circle c = { { 0, 0 }, a[2] };
			b2CreateCircleShape( b, &sd, &c );
			bodies[count++] = b;
		}
		else if ( count < MAX_BODIES && sscanf( line, "crate %f %f %f %f %f %f %f", &a[0], &a[1], &a[2], &a[3], &a[4], &a[5], &a[6] ) == 7 )
		{
			b2BodyDef bd = b2DefaultBodyDef();
			bd.type = b2_dynamicBody;
			bd.position = (b2Pos){ a[0], a[1] };
			bd.linearVelocity = (b2Vec2){ a[4], a[5] };
			b2BodyId b = b2CreateBody( world, &bd );
			b2ShapeDef sd = b2DefaultShapeDef();
			sd.density = 1.0f;
			sd.material.friction = a[6];
			b2Polygon box = b2MakeBox( a[2], a[3] );
			b2CreatePolygonShape( b, &sd, &box );
			bodies[count++] = b;
		}
	}
	fclose( in );
	for ( int s = 0; s <= steps; s++ )
	{
		if ( s > 0 )
			b2World_Step( world, dt, 4 );
		int awake = 0;
		for ( int i = 0; i < count; i++ )
			awake += b2Body_IsAwake( bodies[i] );
		printf( "a %d %d\n", s, awake );
		if ( s == 0 || s == steps || ( record > 0 && s % record == 0 ) )
		{
			for ( int i = 0; i < count; i++ )
			{
				b2Pos p = b2Body_GetPosition( bodies[i] );
				b2Vec2 v = b2Body_GetLinearVelocity( bodies[i] );
				printf( "b %d %d %.6f %.6f %.6f %.6f %.6f\n", s, i, p.x, p.y, v.x, v.y, b2Body_GetAngularVelocity( bodies[i] ) );
			}
		}
	}
	b2DestroyWorld( world );
	return 0;
}
